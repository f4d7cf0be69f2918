/*
 * Checks the home screen's two switches, its fade on the first game touch and its clean-up, each
 * in a fresh UiScene. Stored preferences are written in the beforeUi callback, because the
 * switches take their state from PlayerPrefs as the UI comes up. After that a change to a switch
 * is followed through three places: the value in memory, the value on disk and the effect on
 * haptics or on the three audio sources. Two helpers look behind the public surface: StoredOnDisk
 * reloads the preferences, and Listeners reads the input manager's subscribers by reflection.
 */
using System;
using System.Linq;
using System.Numerics;
using System.Reflection;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

public class HomeScreenTests
{
    /// <summary>
    /// A point in screen pixels that must stay clear of the controls, since a press that lands on
    /// one counts as a UI touch and starts no fade.
    /// </summary>
    private static readonly Vector2 PlayArea = new(360, 760);

    [Fact]
    public void A_fresh_install_shows_both_switches_on_with_haptics_and_sound_on_and_writes_nothing()
    {
        using var s = new UiScene();
        Assert.True(s.Home.hapticToggle!.isOn);
        Assert.True(s.Home.MusicToggle!.isOn);
        Assert.True(Platform.Haptics.HapticsEnabled);
        Assert.False(s.Music.mute || s.CubeSound.mute || s.Jingle.mute);
        // HasKey is needed here: GetInt with a default could not tell an absent key from a stored
        // 1.
        Assert.False(PlayerPrefs.HasKey(HomeScreen.HapticKey));
        Assert.False(PlayerPrefs.HasKey(SoundPreference.Key));
    }

    [Theory]
    [InlineData(1, 1, true, true)]
    [InlineData(0, 1, false, true)]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 0, false, false)]
    [InlineData(7, 7, false, false)] // anything but 1 reads as off
    public void The_switches_show_the_stored_preferences(int haptic, int music, bool hapticOn, bool soundOn)
    {
        using var s = new UiScene(beforeUi: () =>
        {
            PlayerPrefs.SetInt(HomeScreen.HapticKey, haptic);
            PlayerPrefs.SetInt(SoundPreference.Key, music);
        });
        Assert.Equal(hapticOn, s.Home.hapticToggle!.isOn);
        Assert.Equal(soundOn, s.Home.MusicToggle!.isOn);
        // showing the state does not write it back
        Assert.Equal(haptic, PlayerPrefs.GetInt(HomeScreen.HapticKey));
        Assert.Equal(music, PlayerPrefs.GetInt(SoundPreference.Key));
    }

    [Fact]
    public void The_haptics_switch_stores_saves_and_applies_the_setting()
    {
        using var s = new UiScene();
        s.Home.hapticToggle!.isOn = false;
        // The fallback is always the opposite of the expected value, 1 here and 0 below, so a
        // missing key cannot pass.
        Assert.Equal(0, PlayerPrefs.GetInt(HomeScreen.HapticKey, 1));
        Assert.False(Platform.Haptics.HapticsEnabled);
        // Reading from disk shows that the switch saved at once and did not leave the value in
        // memory only. It comes after the in-memory check because the helper discards that store.
        Assert.Equal(0, StoredOnDisk(HomeScreen.HapticKey));

        s.Home.hapticToggle.isOn = true;
        Assert.Equal(1, PlayerPrefs.GetInt(HomeScreen.HapticKey, 0));
        Assert.True(Platform.Haptics.HapticsEnabled);
        Assert.Equal(1, StoredOnDisk(HomeScreen.HapticKey));
    }

    [Fact]
    public void The_sound_switch_mutes_music_and_effects_when_off_and_brings_them_back_when_on()
    {
        using var s = new UiScene();
        s.Home.MusicToggle!.isOn = false;
        Assert.Equal(0, PlayerPrefs.GetInt(SoundPreference.Key, 1));
        // All three sources must be muted when off; further down, the negated "or" demands that
        // none of them is.
        Assert.True(s.Music.mute && s.CubeSound.mute && s.Jingle.mute);
        Assert.Equal(0, StoredOnDisk(SoundPreference.Key));

        s.Home.MusicToggle.isOn = true;
        Assert.Equal(1, PlayerPrefs.GetInt(SoundPreference.Key, 0));
        Assert.False(s.Music.mute || s.CubeSound.mute || s.Jingle.mute);
        Assert.Equal(1, StoredOnDisk(SoundPreference.Key));
    }

    [Fact]
    public void A_switch_looks_like_its_state_with_the_knob_sliding_over_and_the_track_changing_colour()
    {
        // Only the haptics key is stored, so the same scene offers one switch that is off and one
        // that is on by default.
        using var s = new UiScene(beforeUi: () => PlayerPrefs.SetInt(HomeScreen.HapticKey, 0));
        var off = s.Home.hapticToggle!.GetComponent<SwitchLook>()!;
        var on = s.Home.MusicToggle!.GetComponent<SwitchLook>()!;
        UiScene.Frames(1);
        Assert.True(off.knob!.anchoredPosition.X < 0);
        Assert.Equal(off.offColor, off.track!.color);
        Assert.True(on.knob!.anchoredPosition.X > 0);
        Assert.Equal(on.onColor, on.track!.color);

        s.Home.hapticToggle.isOn = true;
        UiScene.Frames(2);
        float midway = off.knob.anchoredPosition.X;
        Assert.InRange(midway, -off.travel + 0.01f, off.travel - 0.01f); // it slides, it does not jump
        UiScene.Wait(0.5f);
        Assert.Equal(off.travel, off.knob.anchoredPosition.X, 0.001f);
        Assert.Equal(off.onColor, off.track.color);
    }

    [Fact]
    public void A_run_muted_from_the_command_line_stays_silent_when_the_switch_is_turned_on()
    {
        using var s = new UiScene();
        // The flag is static and outlives the scene, so the finally block must clear it or later
        // tests would run muted.
        SoundPreference.ForceMuted = true;
        try
        {
            // The switch is already on in a fresh scene, so the handler is called directly instead
            // of setting isOn.
            s.Home.OnSoundChange(true);
            // The forced mute silences the sources but does not replace the choice: the preference
            // is still stored as 1.
            Assert.Equal(1, PlayerPrefs.GetInt(SoundPreference.Key, 0));
            Assert.True(s.Music.mute && s.CubeSound.mute && s.Jingle.mute);
        }
        finally { SoundPreference.ForceMuted = false; }
    }

    [Fact]
    public void A_touch_on_the_play_area_fades_the_home_screen_out_in_half_a_second_then_hides_it()
    {
        using var s = new UiScene();
        var group = s.Home.GetComponent<CanvasGroup>()!;
        // With no touch the screen must hold at full alpha for longer than a whole fade would
        // take.
        UiScene.Wait(1f);
        Assert.Equal(1f, group.alpha);

        s.Press(PlayArea);
        // The finger is still down, so the fade starts on the press and not on the release.
        // Out-sine at 0.24 of 0.5 s gives sin(0.48 x 90°) = 0.68, which leaves alpha near 0.32.
        UiScene.Wait(0.24f);
        // out-sine: a quarter of a second in, about 70 % of the way
        Assert.InRange(group.alpha, 0.2f, 0.4f);
        Assert.True(s.Home.gameObject.activeSelf);

        s.Release(PlayArea);
        // The two waits add up to 0.54 s, just past the end of the half-second fade.
        UiScene.Wait(0.3f);
        Assert.Equal(0f, group.alpha);
        Assert.False(s.Home.gameObject.activeSelf);

        // later touches belong to the game; the screen stays away
        s.Press(PlayArea);
        UiScene.Frames(3);
        Assert.False(s.Home.gameObject.activeSelf);
    }

    [Fact]
    public void The_home_screen_stops_listening_when_it_is_destroyed()
    {
        using var s = new UiScene();
        var home = s.Home;
        // Establishes that the screen was subscribed to begin with; without this its absence later
        // would prove nothing.
        Assert.Contains(home, Listeners(s.Input));
        EngineObject.Destroy(home.gameObject);
        UiScene.Frames(1);
        Assert.DoesNotContain(home, Listeners(s.Input));
        s.Press(PlayArea); // nothing left to throw
    }

    /// <summary>
    /// Returns the objects subscribed to OnTouchStart. A field-like event keeps its delegate in a
    /// private field of the same name, which reflection can read; if the event were given its own
    /// accessors, the lookup would find no field and the tests would throw. The delegate is null
    /// while nobody listens, which becomes an empty array.
    /// </summary>
    private static object?[] Listeners(InputManager input)
    {
        var field = typeof(InputManager).GetField(nameof(InputManager.OnTouchStart), BindingFlags.Instance | BindingFlags.NonPublic)!;
        var handlers = (Delegate?)field.GetValue(input);
        return handlers?.GetInvocationList().Select(d => d.Target).ToArray() ?? Array.Empty<object?>();
    }

    /// <summary>
    /// The fallback of -1 is neither 0 nor 1, so a value that was never saved cannot pass for
    /// either state. Changes not yet saved are lost by the call.
    /// </summary>
    private static int StoredOnDisk(string key)
    {
        // forget the in-memory store, as a restart does, and read the file back
        PlayerPrefs.Reset();
        return PlayerPrefs.GetInt(key, -1);
    }
}
