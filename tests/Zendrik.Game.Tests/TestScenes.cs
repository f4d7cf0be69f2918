using Zendrik.Engine;

namespace Zendrik.Game.Tests;

/// <summary>Small pieces of game scenes for tests that do not need a whole scene.</summary>
public static class TestScenes
{
    /// <summary>The game manager with its companions, as the loading scene holds it.</summary>
    public static GameManager GameManagerObject()
    {
        var go = new GameObject("GameManager");
        go.SetActive(false);
        go.AddComponent<GameStateMachine>();
        go.AddComponent<LevelOrderMachine>();
        var gm = go.AddComponent<GameManager>();
        go.SetActive(true);
        return gm;
    }

    /// <summary>A camera controller with one virtual camera per slot.</summary>
    public static CameraController CameraRig()
    {
        var go = new GameObject("Cameras");
        return go.AddComponent<CameraController>();
    }
}
