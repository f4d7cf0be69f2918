using System;
using System.IO;
using Purselle.Autoplay;
using Purselle.Host;
using Xunit;
using Zendrik;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Purselle.Tests;

/// <summary>
/// The real game played by the bot in this process, with what a window does to it mid-task: focus lost and
/// back, the app paused and resumed (minimised and restored), the view resized twice. The level still ends.
/// </summary>
public sealed class ReliabilityWindowEventsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "purselle-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        World.Reset();
        Screen.SetSize(720, 1280);
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Focus_loss_minimising_and_resizing_in_the_middle_of_a_level_do_not_stop_it()
    {
        Directory.CreateDirectory(_dir);
        World.Reset(1);
        World.RethrowExceptions = false;
        Application.isHeadless = true;
        Application.persistentDataPath = _dir;
        Screen.SetSize(720, 1280);
        GameSetup.Install();
        SceneManager.LoadSceneImmediate(0);
        var input = new InputBridge();
        var bot = new AutoplayDriver(new HostOptions { Headless = true, Autoplay = true });
        int levels = 0;
        Action counted = () => levels++;
        ScrapeDesignGameController.LevelCompleted += counted; // a failed test leaves it on a counter nobody reads

        const int MaxFrames = 60 * 60;
        int frame = 0;
        for (; frame < MaxFrames && levels == 0; frame++)
        {
            switch (frame)
            {
                case 400: World.SendFocus(false); break;              // another window in front, mid-painting
                case 460: World.SendPause(true); break;               // minimised
                case 520: World.SendPause(false); World.SendFocus(true); break;
                case 600: Screen.SetSize(540, 960); break;            // resized smaller
                case 700: Screen.SetSize(1080, 1920); break;          // and larger
            }
            var pointer = PointerFrame.Idle;
            bot.BeforeFrame(new FrameContext(frame, 1f / 60f, frame / 60f, true), ref pointer);
            input.Apply(pointer);
            World.Frame(1f / 60f);
        }

        Assert.Equal(0, World.ExceptionCount);
        Assert.True(levels == 1, $"the level did not end within {MaxFrames} frames");
        ScrapeDesignGameController.LevelCompleted -= counted;
        Assert.True(frame > 700, "the level ended before every window event was sent");
    }
}
