/*
 * Checks the tween shortcuts on materials, images, canvas groups, sliders and labels by moving the
 * world's clock and then reading the property. The constructor resets the world before each test;
 * a test then starts its tweens, calls World.Advance and asserts at moments picked from the delays
 * and durations. The Advance calls add up, so a changed step shifts every later check in that
 * test.
 */
using Xunit;
using Zendrik.Engine.Tweening;

namespace Zendrik.Engine.Tests;

public class UiTweenTests
{
    public UiTweenTests() => World.Reset();

    private static T Ui<T>(string name) where T : Component, new()
    {
        var canvas = new GameObject("canvas", null, ui: true);
        canvas.AddComponent<Canvas>();
        var go = new GameObject(name, canvas.transform, ui: true);
        return go.AddComponent<T>();
    }

    [Fact]
    public void Material_main_and_named_colours()
    {
        var m = new Material();
        m.color = Color.white;
        m.SetColor("_Color1", Color.black);
        m.DOColor(new Color(0.5f, 0.5f, 0.5f, 1f), 0.2f).SetEase(Ease.Linear).SetDelay(0.1f);
        m.DOColor(Color.red, "_Color1", 0.5f).SetEase(Ease.InOutSine);
        // The delay uses up 0.1 s, leaving half of the 0.2 s tween, so linear red stands halfway
        // from 1 to 0.5, at 0.75.
        World.Advance(0.2f);
        Assert.Equal(0.75f, m.color.r, 2);
        World.Advance(0.4f);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), m.color);
        Assert.Equal(Color.red, m.GetColor("_Color1"));
        m.DOFade(0f, 0.1f);
        World.Advance(0.2f);
        Assert.Equal(0f, m.color.a);
        Assert.Equal(0.5f, m.color.r);
    }

    [Fact]
    public void Image_fade_canvas_group_alpha_and_slider_value()
    {
        var image = Ui<Image>("white");
        image.color = new Color(1, 1, 1, 0);
        var group = Ui<CanvasGroup>("home");
        var slider = Ui<Slider>("loading");
        bool started = false;
        image.DOFade(1f, 0.5f).SetEase(Ease.InOutSine);
        group.DOFade(0f, 0.5f).SetEase(Ease.OutSine).OnComplete(() => group.gameObject.SetActive(false));
        slider.DOValue(1f, 1f).SetEase(Ease.OutExpo).SetDelay(0.6f).OnComplete(() => started = true);
        World.Advance(0.25f);
        Assert.Equal(0.5f, image.color.a, 2);
        World.Advance(0.3f);
        Assert.Equal(1f, image.color.a);
        Assert.Equal(0f, group.alpha);
        Assert.False(group.gameObject.activeSelf);
        // At 0.55 s the slider is still inside its 0.6 s delay. It ends at 1.6 s, just before the
        // 1.65 s reached below.
        Assert.Equal(0f, slider.value);
        World.Advance(1.1f);
        Assert.Equal(1f, slider.value);
        Assert.True(started);
    }

    [Fact]
    public void Text_tween_on_a_label_reveals_with_digits_and_stops_with_the_label()
    {
        var label = Ui<Text>("currency");
        label.text = "0";
        label.DOText("1,250", 0.5f, true, ScrambleMode.Numerals);
        World.Advance(0.3f);
        Assert.StartsWith("1,", label.text);
        // Scrambled digits fill the places not yet revealed, so the label already has its final
        // length.
        Assert.Equal(5, label.text.Length);
        World.Advance(0.25f);
        Assert.Equal("1,250", label.text);

        label.DOText("99,999", 0.5f, true, ScrambleMode.Numerals);
        World.Advance(0.1f);
        EngineObject.Destroy(label.gameObject);
        World.Advance(0.5f);
        Assert.Equal(0, World.ExceptionCount);
        // The label went 0.1 s into a 0.5 s tween, so a tween that outlived it would be counted
        // here or would throw.
        Assert.Equal(0, Tweens.TotalActive);
    }
}
