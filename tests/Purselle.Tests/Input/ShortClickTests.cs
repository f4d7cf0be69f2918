using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Numerics;
using Purselle.Host;
using Xunit;
using Zendrik.Engine;

namespace Purselle.Tests;

/// <summary>
/// Presses and releases that arrive within one event poll reach the engine as separate frames, through the
/// same queue the window's mouse-button hook fills and the same bridge the window loop hands frames to.
/// </summary>
[Collection(Zendrik.Testing.Display.Name)]
public sealed class ShortClickTests
{
    public ShortClickTests() => World.Reset();

    private record struct Seen(bool Held, bool Down, bool Up, Vector2 Position);

    /// <summary>One poll's events, then frames until the queue is empty and one more; what the engine saw each frame.</summary>
    private static List<Seen> Play(PressQueue queue, InputBridge bridge, (bool down, Vector2 at)[] poll, bool liveHeld, Vector2 live, int minFrames = 2)
    {
        foreach (var (down, at) in poll) queue.Add(down, at);
        var seen = new List<Seen>();
        for (int f = 0; f < minFrames || queue.Pending > 0; f++)
        {
            var at = live;
            bool held = queue.Next(liveHeld, ref at);
            var frame = new FrameInput { FrameTime = 1f / 60f, ViewWidth = Screen.width, ViewHeight = Screen.height, Pointer = new PointerFrame { Position = at, Held = held, Touches = [] } };
            frame.Apply(bridge);
            World.Frame(frame.FrameTime);
            seen.Add(new Seen(Input.GetMouseButton(0), Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), new Vector2(Input.mousePosition.X, Input.mousePosition.Y)));
        }
        return seen;
    }

    private static readonly Vector2 A = new(100, 200), B = new(140, 230), C = new(300, 400);

    [Fact]
    public void A_press_and_release_in_one_poll_are_down_for_a_frame_then_up_where_they_happened()
    {
        var seen = Play(new PressQueue(), new InputBridge(), [(true, A), (false, B)], liveHeld: false, live: C, minFrames: 3);
        Assert.Equal([new Seen(true, true, false, A), new Seen(false, false, true, B), new Seen(false, false, false, C)], seen);
    }

    [Fact]
    public void Two_clicks_in_one_poll_stay_two_presses()
    {
        var seen = Play(new PressQueue(), new InputBridge(), [(true, A), (false, A), (true, A), (false, A)], liveHeld: false, live: A);
        Assert.Equal(2, seen.FindAll(s => s.Down).Count);
        Assert.Equal(2, seen.FindAll(s => s.Up).Count);
        Assert.Equal([true, false, true, false], seen.GetRange(0, 4).ConvertAll(s => s.Held));
    }

    [Fact]
    public void A_held_press_follows_the_button_and_a_release_and_press_in_one_poll_still_lift_the_finger()
    {
        var queue = new PressQueue();
        var bridge = new InputBridge();
        // an ordinary press: down as soon as it arrives, held on while the button is
        var first = Play(queue, bridge, [(true, A)], liveHeld: true, live: A, minFrames: 3);
        Assert.Equal([true, true, true], first.ConvertAll(s => s.Held));
        Assert.Single(first, s => s.Down);
        // a double click's seam: released and pressed again between two frames
        var seam = Play(queue, bridge, [(false, A), (true, A)], liveHeld: true, live: A, minFrames: 3);
        Assert.Equal([false, true, true], seam.ConvertAll(s => s.Held));
        Assert.True(seam[0].Up && seam[1].Down);
    }

    [Fact]
    public void Without_queued_events_the_live_button_is_handed_over_and_a_flood_ends_on_the_live_state()
    {
        var queue = new PressQueue();
        var at = A;
        Assert.True(queue.Next(true, ref at));
        Assert.False(queue.Next(false, ref at));
        Assert.Equal(A, at);

        for (int i = 0; i < PressQueue.Capacity * 2; i++) queue.Add(i % 2 == 0, B);
        Assert.Equal(PressQueue.Capacity, queue.Pending);
        int changes = 0;
        bool was = false;
        for (int f = 0; f < PressQueue.Capacity + 2; f++)
        {
            bool held = queue.Next(liveHeld: true, ref at);
            if (held != was) changes++;
            was = held;
        }
        Assert.Equal(PressQueue.Capacity + 1, changes); // every queued change, then the button as it really is
        Assert.True(was);
    }

    [Fact]
    public void The_symbol_table_of_raylibs_library_names_glfws_callback_setter_and_the_exports_that_place_it()
    {
        // read from the file only: loading the library here would put raylib into the test process
        var file = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        if (!File.Exists(file)) return;
        var values = ElfSymbols.Read(file, "IsMouseButtonDown", "GetMousePosition", "glfwSetMouseButtonCallback", "noSuchFunctionAnywhere");
        Assert.All(values[..3], v => Assert.NotEqual(0UL, v));
        Assert.Equal(3, values.Distinct().Count(v => v != 0));
        Assert.Equal(0UL, values[3]);
    }

    [DisplayFact]
    public void A_window_on_linux_puts_its_mouse_button_hook_in_place()
    {
        // without it a click shorter than a frame is lost again, and nothing else would say so
        if (!OperatingSystem.IsLinux()) return;
        var data = Directory.CreateTempSubdirectory("purselle-hook-").FullName;
        try
        {
            var (code, _, stderr) = HostProcess.Run(new Dictionary<string, string?> { ["PURSELLE_DIAG"] = "clicks" }, data,
                "--data-dir", data, "--mute", "--size", "180x320", "--duration", "0.5");
            Assert.True(code == 0, stderr);
            Assert.Contains("purselle: clicks: mouse-button hook installed", stderr);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void A_file_that_is_not_an_elf_library_is_refused_with_its_name()
    {
        var file = Path.Combine(Path.GetTempPath(), "purselle-notelf-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "this is no library, only text long enough to fill a header");
        try
        {
            var ex = Assert.Throws<InvalidDataException>(() => ElfSymbols.Read(file, "glfwSetMouseButtonCallback"));
            Assert.Contains(file, ex.Message);
        }
        finally { File.Delete(file); }
    }
}
