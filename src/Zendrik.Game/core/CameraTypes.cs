namespace Zendrik;

/// <summary>The camera slots of a game scene.</summary>
public enum CameraTypes
{
    HomeUI = 0,
    GameplayVCam_1 = 1,
    GameplayVCam_2 = 2,
    GameplayVCam_3 = 3,
    GameplayVCam_4 = 4,
    LevelCompleteUI = 5,
}
