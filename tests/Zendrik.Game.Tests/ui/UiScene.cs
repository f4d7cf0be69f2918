using System;
using System.Numerics;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

/// <summary>
/// A game scene reduced to what the screens meet: the input manager, the camera rig, the audio handler and
/// the main UI as the game builds it, on a 720 × 1280 screen.
/// </summary>
internal sealed class UiScene : IDisposable
{
    public const float Step = 0.02f;

    private readonly GameWorld _world;
    public readonly InputManager Input;
    /// <summary>The camera rig of a game scene; none in a booted game, whose loading scene has its own plain camera.</summary>
    public readonly CameraController? Cameras;
    public readonly ScrapeAudioHandler Audio;
    public readonly AudioSource Music, CubeSound, Jingle;
    public readonly UIManager Manager;

    /// <param name="boot">Start the game as the host does first (game manager and its loading scene).</param>
    /// <param name="beforeUi">Runs once the scene's camera and sound are up, before the screens are built.</param>
    public UiScene(bool boot = false, Action? beforeUi = null)
    {
        _world = new GameWorld();
        Screen.SetSize(720, 1280);
        if (boot)
        {
            GameSetup.Install();
            SceneManager.LoadSceneImmediate(GameSetup.LoadingSceneIndex);
        }
        Input = new GameObject("InputManager").AddComponent<InputManager>();
        if (!boot) Cameras = TestScenes.CameraRig();

        var audioGo = new GameObject("Audio");
        audioGo.SetActive(false);
        Music = audioGo.AddComponent<AudioSource>();
        CubeSound = new GameObject("CubeSound", audioGo.transform).AddComponent<AudioSource>();
        Jingle = new GameObject("Jingle", audioGo.transform).AddComponent<AudioSource>();
        Audio = audioGo.AddComponent<ScrapeAudioHandler>();
        Audio.cachedTaskAudioSource = CubeSound;
        Audio.cachedTaskCompleteAudioSource = Jingle;
        audioGo.SetActive(true);

        beforeUi?.Invoke();
        Manager = GameUiBuilder.Build(new GameObject("Scene").transform);
        World.Frame(Step);
    }

    public string DataPath => _world.DataPath;
    public MainUI Main => Manager.MainUI!;
    public HomeScreen Home => Main.homeScreen!;
    public GameplayScreen Gameplay => Main.gameplayScreen!;
    public LevelCompleteScreen Complete => Main.levelCompleteScreen!;

    public static void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Frame(Step);
    }

    /// <summary>Runs whole frames of one physics step each until <paramref name="seconds"/> have passed.</summary>
    public static void Wait(float seconds) => Frames((int)MathF.Round(seconds / Step));

    public void Press(Vector2 at, int finger = 1)
    {
        InputFeed.TouchBegin(finger, at);
        World.Frame(Step);
    }

    public void Drag(Vector2 to, int finger = 1)
    {
        InputFeed.TouchMove(finger, to);
        World.Frame(Step);
    }

    public void Release(Vector2 at, int finger = 1)
    {
        InputFeed.TouchEnd(finger, at);
        World.Frame(Step);
    }

    public void Dispose() => _world.Dispose();
}
