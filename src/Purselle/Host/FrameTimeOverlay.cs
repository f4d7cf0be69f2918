using Purselle.Rendering;

namespace Purselle.Host;

/// <summary>Frame time overlay for --fps: average over the last half second, at the bottom left (the game's quality overlay takes the top left).</summary>
internal sealed class FrameTimeOverlay
{
    private float _sum;
    private int _count;
    private string _label = "";

    public void Add(FrameScene scene, float dt, int drawCalls)
    {
        _sum += dt; _count++;
        if (_sum >= 0.5f)
        {
            float ms = _sum / _count * 1000f;
            _label = $"{1000f / ms:0} fps  {ms:0.0} ms  {drawCalls} draws";
            _sum = 0; _count = 0;
        }
        if (_label.Length > 0)
            scene.OverlayLabels.Add(new OverlayDraw { Text = _label, Position = new System.Numerics.Vector2(8, 34), Color = Zendrik.Engine.Color.white, FontSize = 22, Background = true });
    }
}
