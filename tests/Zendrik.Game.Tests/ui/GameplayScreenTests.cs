/*
 * Checks the gameplay screen's task hint and its touch hand in a bare UiScene, without a level
 * running. Press, Drag and Release feed one touch in screen pixels, while the hand's
 * anchoredPosition is in canvas units from the centre. A press hides the hint and shows the hand,
 * a drag moves the hand and a release hides it.
 */
using System.Numerics;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

public class GameplayScreenTests
{
    [Fact]
    public void The_task_hint_shows_until_the_next_touch_start()
    {
        using var s = new UiScene();
        var hint = s.Gameplay.TutorialText!;
        var backdrop = s.Gameplay.transform.Find("TutorialBackdrop")!.gameObject;
        Assert.False(hint.gameObject.activeSelf);
        Assert.False(backdrop.activeSelf);

        s.Gameplay.SetTaskTutorialText("Swipe To Scrape");
        Assert.Equal("Swipe To Scrape", hint.text);
        Assert.True(hint.gameObject.activeInHierarchy);
        // Three seconds without a touch show that the hint waits for the player and does not time
        // out in that span.
        UiScene.Wait(3f);
        Assert.True(hint.gameObject.activeSelf);
        Assert.True(backdrop.activeSelf);

        s.Press(new Vector2(200, 300));
        Assert.False(hint.gameObject.activeSelf);
        Assert.False(backdrop.activeSelf);
        // moving and lifting the finger do not bring it back
        s.Drag(new Vector2(260, 320));
        s.Release(new Vector2(260, 320));
        Assert.False(hint.gameObject.activeSelf);

        // the next task's hint shows again
        s.Gameplay.SetTaskTutorialText("Next");
        Assert.Equal("Next", hint.text);
        Assert.True(hint.gameObject.activeSelf);
    }

    /// <summary>
    /// Each row is a touch in pixels and the expected hand position: for (180, 960), (180 - 360) *
    /// 1.5 = -270 and (960 - 640) * 1.5 = 480.
    /// </summary>
    [Theory]
    // screen 720 × 1280 on the 1080 × 1920 canvas: one pixel is 1.5 canvas units, centred
    [InlineData(360, 640, 0, 0)]
    [InlineData(720, 1280, 540, 960)]
    [InlineData(0, 0, -540, -960)]
    [InlineData(180, 960, -270, 480)]
    public void The_hand_shows_at_the_touch_and_follows_the_finger_in_canvas_units(float sx, float sy, float cx, float cy)
    {
        using var s = new UiScene();
        var hand = s.Gameplay.hand!;
        Assert.False(hand.gameObject.activeSelf);

        // Pressed away from every tested point, so the position checked below can only come from
        // the drag.
        s.Press(new Vector2(500, 500));
        Assert.True(hand.gameObject.activeSelf);
        s.Drag(new Vector2(sx, sy));
        Assert.True(hand.gameObject.activeSelf);
        Assert.Equal(cx, hand.anchoredPosition.X, 0.01f);
        Assert.Equal(cy, hand.anchoredPosition.Y, 0.01f);

        s.Release(new Vector2(sx, sy));
        Assert.False(hand.gameObject.activeSelf);
    }

    [Fact]
    public void The_fingertip_of_the_drawn_hand_sits_on_the_touch_point()
    {
        using var s = new UiScene();
        var touch = new Vector2(200, 900);
        s.Press(touch);
        s.Drag(touch);
        Canvas.ForceUpdateCanvases();
        var hand = s.Gameplay.hand!;
        Assert.Equal(touch.X, hand.position.X, 0.5f);
        Assert.Equal(touch.Y, hand.position.Y, 0.5f);
        // the index finger's top edge, in screen pixels
        var tip = hand.Find("Fill")!.GetChild(0).GetComponent<Image>()!.rectTransform.GetScreenRect();
        Assert.InRange(touch.X, tip.xMin, tip.xMax);
        // The fingertip may reach at most 6 pixels above the touch and must not end below it.
        Assert.InRange(tip.yMax - touch.Y, 0f, 6f);
        // every piece of the hand lets touches through to the game
        foreach (var piece in hand.GetComponentsInChildren<Image>(true)) Assert.False(piece.raycastTarget);
    }

    [Fact]
    public void The_hand_appears_under_the_finger_not_where_the_last_touch_ended()
    {
        using var s = new UiScene();
        var hand = s.Gameplay.hand!;
        s.Press(new Vector2(100, 100));
        s.Drag(new Vector2(120, 140));
        s.Release(new Vector2(120, 140));

        s.Press(new Vector2(360, 640));
        // The press alone must place the hand, with no drag to correct it. The touch is the screen
        // centre, hence zero; a hand left at the last touch would stand at (-360, -750).
        Assert.Equal(Vector2.Zero, hand.anchoredPosition);
    }
}
