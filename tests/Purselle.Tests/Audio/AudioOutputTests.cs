/*
 * Hands AudioOutput.Open a delegate that plays the part of opening the device, so both outcomes
 * run without sound hardware. Checks combine the returned object, the lines passed to the log
 * callback and the static AudioSystem.deviceAvailable; xUnit builds a new instance per test, so
 * World.Reset runs before each one.
 */
using System.Collections.Generic;
using Purselle.Audio;
using Xunit;
using Zendrik.Engine;

namespace Purselle.Tests;

/// <summary>Whether the window is heard: decided by opening the device, not by guessing.</summary>
public sealed class AudioOutputTests
{
    public AudioOutputTests() => World.Reset();

    [Fact]
    public void A_device_that_opens_is_heard_and_one_that_does_not_is_said_once_and_tells_the_game()
    {
        var lines = new List<string>();
        var heard = AudioOutput.Open(false, lines.Add, () => true);
        Assert.True(heard.Audible);
        Assert.False(heard.NoDevice);
        Assert.True(AudioSystem.deviceAvailable);
        Assert.Empty(lines);

        // Reuses the list, still empty after the open that worked, so the single line found below
        // comes from this failed open.
        var silent = AudioOutput.Open(false, lines.Add, () => false);
        Assert.False(silent.Audible);
        Assert.True(silent.NoDevice);
        Assert.False(AudioSystem.deviceAvailable);
        var line = Assert.Single(lines);
        Assert.Contains("no sound device", line);
        Assert.Contains("silent", line);
    }

    [Fact]
    public void Muted_from_the_command_line_the_device_is_not_even_tried()
    {
        var lines = new List<string>();
        bool tried = false;
        // If it were called, this delegate would both record the attempt and report success, since
        // an assignment yields its value.
        var muted = AudioOutput.Open(true, lines.Add, () => tried = true);
        Assert.False(tried);
        Assert.False(muted.Audible || muted.NoDevice);
        Assert.True(AudioSystem.deviceAvailable); // the switch works; the player chose silence for this run
        Assert.Empty(lines);
    }
}
