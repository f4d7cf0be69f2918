namespace Zendrik.Engine.Tweening;

/// <summary>Advances every running tween once per frame (placeholder until the tweening layer lands).</summary>
internal static class TweenRunner
{
    internal static void Update(float dt, float unscaledDt) { }
    internal static void Reset() { }
}
