using Purselle.Rendering;

namespace Purselle.Host;

/// <summary>A short line at the bottom of the view, such as where a screenshot went; gone after a few seconds.</summary>
internal sealed class Toast
{
    public const float Seconds = 2.5f;
    private string _text = "";
    private float _left;

    public void Show(string text)
    {
        _text = text;
        _left = Seconds;
    }

    public void Add(FrameScene scene, float dt)
    {
        if (_left <= 0) return;
        _left -= dt;
        scene.OverlayLabels.Add(new OverlayDraw { Text = _text, Position = new System.Numerics.Vector2(16, 70), Color = Zendrik.Engine.Color.white, FontSize = 26, Background = true });
    }
}
