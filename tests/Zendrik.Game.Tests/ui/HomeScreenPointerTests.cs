/*
 * Presses and releases points in a built UiScene and checks which touches the UI claims and which
 * go to the game. A test takes its point from a control's laid-out rectangle or from a fraction of
 * the screen, presses it and reads isTouchStartAtUI while the finger is still down. It then
 * releases and waits out any fade before looking at the result. A touch the UI claims leaves the
 * home screen up, while one it does not claim fades the screen out.
 */
using System.Numerics;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

/// <summary>Touches that meet the home screen's controls, through the real hit test of the canvas.</summary>
public class HomeScreenPointerTests
{
    [Fact]
    public void A_tap_on_a_switch_flips_it_and_leaves_the_home_screen_up_and_a_tap_beside_it_starts_the_game()
    {
        using var s = new UiScene();
        var toggle = s.Home.MusicToggle!;
        var group = s.Home.GetComponent<CanvasGroup>()!;
        Vector2 onSwitch = toggle.GetComponent<Image>()!.rectTransform.GetScreenRect().center;

        s.Press(onSwitch);
        Assert.True(s.Input.isTouchStartAtUI);
        s.Release(onSwitch);
        // One second is twice the home screen's fade, so if the tap had also started the game the
        // screen would be hidden by the checks below.
        UiScene.Wait(1f);
        Assert.False(toggle.isOn);
        // The fallback is the opposite of the expected value, so a key that was never written
        // would fail here.
        Assert.Equal(0, PlayerPrefs.GetInt(ScrapeGame.SoundPreference.Key, 1));
        Assert.True(s.Music.mute);
        Assert.Equal(1f, group.alpha);
        Assert.True(s.Home.gameObject.activeSelf);

        var playArea = new Vector2(Screen.width / 2f, Screen.height * 0.6f);
        s.Press(playArea);
        Assert.False(s.Input.isTouchStartAtUI);
        s.Release(playArea);
        UiScene.Wait(0.6f);
        Assert.False(s.Home.gameObject.activeSelf);
        Assert.False(toggle.isOn);
    }

    [Fact]
    public void The_hand_and_the_hint_never_catch_a_touch()
    {
        using var s = new UiScene();
        // The hint is tested in play, so a first tap must send the home screen away; otherwise its
        // own controls could decide the hit test.
        var top = new Vector2(Screen.width / 2f, Screen.height * 0.8f);
        s.Press(top);
        s.Release(top);
        UiScene.Wait(0.6f); // the home screen has gone
        s.Gameplay.SetTaskTutorialText("Swipe To Scrape");
        UiScene.Frames(1);
        Vector2 onHint = s.Gameplay.TutorialText!.rectTransform.GetScreenRect().center;
        s.Press(onHint);
        Assert.False(s.Input.isTouchStartAtUI);
        s.Drag(onHint + new Vector2(5, 5));
        s.Release(onHint + new Vector2(5, 5));

        // the hand sat under the finger; the next touch there is still a game touch
        s.Press(onHint + new Vector2(5, 5));
        Assert.False(s.Input.isTouchStartAtUI);
    }

    [Fact]
    public void Without_a_sound_device_the_sound_switch_is_greyed_locked_and_says_why_in_the_players_language()
    {
        // The device is taken away in beforeUi, ahead of the UI, so the switch finds it missing
        // when it first sets itself up.
        using var s = new UiScene(boot: true, beforeUi: () => AudioSystem.deviceAvailable = false);
        var toggle = s.Home.MusicToggle!;
        var note = s.Home.noDeviceNote!;
        LocalisedText.ApplyTo(s.Manager.gameObject.transform.parent!.gameObject); // as the game scene does
        UiScene.Frames(1);
        Assert.False(toggle.isOn);
        Assert.False(toggle.interactable);
        Assert.True(note.activeInHierarchy);
        Assert.Equal("No sound device", note.GetComponent<Text>()!.text);
        var look = toggle.GetComponent<ScrapeGame.SwitchLook>()!;
        Assert.NotEqual(look.offColor, look.track!.color);
        Assert.True(look.track.color.a < 1f);

        // a tap on it changes nothing and stays a UI touch
        Vector2 onSwitch = toggle.GetComponent<Image>()!.rectTransform.GetScreenRect().center;
        s.Press(onSwitch);
        Assert.True(s.Input.isTouchStartAtUI);
        s.Release(onSwitch);
        UiScene.Wait(0.5f);
        Assert.False(toggle.isOn);
        // The switch shows off, yet no key is stored: the greyed state is display only and leaves
        // the player's preference unset.
        Assert.False(PlayerPrefs.HasKey(ScrapeGame.SoundPreference.Key));
        Assert.True(s.Home.gameObject.activeSelf);

        // ApplyTo is not called again, so the note has to follow the language change by itself.
        LanguageManager.GetInstance()!.ChangeLanguage(GameLanguage.French);
        Assert.Equal("Aucun périphérique audio", note.GetComponent<Text>()!.text);
    }

    [Fact]
    public void With_a_sound_device_the_switch_works_and_no_line_shows()
    {
        using var s = new UiScene(boot: true);
        Assert.True(s.Home.MusicToggle!.interactable);
        Assert.False(s.Home.noDeviceNote!.activeSelf);
    }
}
