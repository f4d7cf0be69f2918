using System;
using System.IO;
using System.Linq;
using System.Numerics;
using Purselle.Autoplay;
using Purselle.Host;
using Xunit;
using Zendrik;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Purselle.Tests;

/// <summary>
/// The real game in this process, played with a gamepad fed frame by frame through the host's input layer
/// (the pad pointer, then the frame input the engine gets), as the window does with raylib's gamepad.
/// </summary>
public sealed class GamepadTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly string _dir = Directory.CreateTempSubdirectory("purselle-pad-").FullName;
    private readonly InputBridge _input = new();
    private readonly GamepadPointer _pad = new();

    public GamepadTests()
    {
        World.Reset(1);
        World.RethrowExceptions = false;
        Application.isHeadless = true;
        Application.persistentDataPath = _dir;
        Screen.SetSize(720, 1280);
        GameSetup.Install();
        SceneManager.LoadSceneImmediate(0);
        Assert.True(Run(() => GameController.GetInstance()?.currentPlayingLevel != null && Home is { IsShowing: true }, 6f));
        Frames(30);
    }

    public void Dispose()
    {
        World.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static HomeScreen? Home => EngineObject.FindObjectOfType<HomeScreen>(includeInactive: true);

    private void Frame(GamepadState pad)
    {
        // the mouse rests in a corner and never moves: the pad has the pointer
        var frame = new FrameInput { FrameTime = Dt, ViewWidth = 720, ViewHeight = 1280, Pointer = PointerFrame.Idle };
        _pad.Update(ref frame.Pointer, ref frame.Keys, pad, Dt, 720, 1280);
        frame.Apply(_input);
        World.Frame(Dt);
    }

    private void Frames(int n, GamepadState pad = default)
    {
        for (int i = 0; i < n; i++) Frame(pad with { Connected = true });
    }

    private bool Run(Func<bool> until, float seconds)
    {
        for (int i = 0; i < seconds * 60; i++)
        {
            if (until()) return true;
            Frame(new GamepadState(true, Vector2.Zero, false, false));
        }
        return until();
    }

    /// <summary>Steers with the stick until the pad pointer is on <paramref name="target"/>, A held or not.</summary>
    private void SteerTo(Vector2 target, bool a = false)
    {
        for (int i = 0; i < 600 && Vector2.Distance(_pad.Position, target) > 6f; i++)
        {
            var d = target - _pad.Position;
            var stick = Vector2.Normalize(new Vector2(d.X, -d.Y)) * Math.Clamp(d.Length() / 150f, 0.45f, 1f);
            Frame(new GamepadState(true, stick, a, false));
        }
        Assert.InRange(Vector2.Distance(_pad.Position, target), 0f, 6f);
    }

    private void PressA()
    {
        Frames(2, new GamepadState(true, Vector2.Zero, true, false));
        Frames(2);
    }

    private void PressB()
    {
        Frames(2, new GamepadState(true, Vector2.Zero, false, true));
        Frames(2);
    }

    private static int Painted() =>
        (GameController.GetInstance()?.currentPlayingLevel?.tasksToDoList.OfType<ScrapCubePaintTask>().FirstOrDefault()?.scrapeObject)
            ?.GetComponentsInChildren<PaintCube>().Count(c => c.isPainted) ?? -1;

    [Fact]
    public void B_goes_back_and_A_on_a_button_presses_it()
    {
        PressB();
        var confirm = EngineObject.FindObjectsOfType<HudPopup>().Single();
        Assert.Equal(QuitConfirm.Title, confirm.title!.text);
        PressB();
        Assert.Empty(EngineObject.FindObjectsOfType<HudPopup>());
        Assert.True(Home!.IsShowing);

        var atelier = EngineObject.FindObjectsOfType<Button>().Single(b => b.name == "AtelierButton");
        SteerTo(atelier.GetComponent<Image>()!.rectTransform.GetScreenRect().center);
        Assert.True(_pad.Active);
        PressA();
        Assert.True(Run(() => ScrapeDesignLevelTweekMachine.InAtelier && GameController.GetInstance()?.currentPlayingLevel != null, 4f));
    }

    [Fact]
    public void The_stick_moves_the_pointer_and_it_paints_only_while_A_is_held()
    {
        // A on the play area starts the level, as a tap does
        SteerTo(new Vector2(360, 760));
        PressA();
        Assert.True(Run(() => Home is { IsShowing: false } && Painted() >= 0, 3f));
        var task = GameController.GetInstance()!.currentPlayingLevel!.tasksToDoList.OfType<ScrapCubePaintTask>().First();
        Assert.True(Run(() => TaskTargets.TryScreenBounds(task, out _), 3f));
        TaskTargets.TryScreenBounds(task, out var bag);

        // across the bag with A up: the pointer passes, nothing is painted (the press that started the level may have painted a few)
        int before = Painted();
        SteerTo(new Vector2(bag.xMin + 10, bag.center.Y));
        SteerTo(new Vector2(bag.xMax - 10, bag.center.Y));
        Frames(10);
        Assert.Equal(before, Painted());

        // back again with A held: a stroke of paint
        SteerTo(new Vector2(bag.xMin + 10, bag.center.Y), a: true);
        Frames(10);
        Assert.True(Painted() > before + 5, $"{Painted() - before} cubes painted by a stroke across the bag");

        // the pointer never leaves the view, however long the stick is held
        Frames(200, new GamepadState(true, new Vector2(1, -1), false, false));
        Assert.Equal(new Vector2(719, 1279), _pad.Position);
    }

    [Fact]
    public void The_mouse_takes_the_pointer_back_when_it_moves_and_a_missing_pad_changes_nothing()
    {
        var pad = new GamepadPointer();
        var keys = GameKeys.None;
        var mouse = PointerFrame.Idle;
        mouse.Position = new Vector2(100, 200);
        pad.Update(ref mouse, ref keys, new GamepadState(false, Vector2.One, true, true), Dt, 720, 1280);
        Assert.Equal((new Vector2(100, 200), false, GameKeys.None, false), (mouse.Position, mouse.Held, keys, pad.Active));

        // a stick resting inside the dead zone does not take over either
        pad.Update(ref mouse, ref keys, new GamepadState(true, new Vector2(0.15f, 0.1f), false, false), Dt, 720, 1280);
        Assert.False(pad.Active);

        var p = mouse;
        pad.Update(ref p, ref keys, new GamepadState(true, new Vector2(1, 0), false, false), Dt, 720, 1280);
        Assert.True(pad.Active);
        Assert.Equal(200, p.Position.Y);
        Assert.InRange(p.Position.X, 100.5f, 100 + 1280f / GamepadPointer.SecondsAcross * Dt + 0.01f); // picked up where the mouse was

        var moved = PointerFrame.Idle;
        moved.Position = new Vector2(300, 300);
        pad.Update(ref moved, ref keys, new GamepadState(true, new Vector2(1, 0), true, false), Dt, 720, 1280);
        Assert.False(pad.Active);
        Assert.Equal((new Vector2(300, 300), false), (moved.Position, moved.Held));
    }
}
