using System;

namespace Purselle.Host;

/// <summary>A desktop cannot vibrate: a haptic shows as a short shake of the picture, a few pixels at most.</summary>
internal sealed class HapticNudge
{
    public const float Duration = 0.12f, MaxPixels = 6f;
    private float _left, _strength, _phase;

    public void Kick(float amplitude)
    {
        _strength = Math.Max(_strength * (_left / Duration), Math.Clamp(amplitude, 0.2f, 1f));
        _left = Duration;
    }

    public (int x, int y) Offset(float dt)
    {
        if (_left <= 0) return (0, 0);
        _left = Math.Max(0, _left - dt);
        _phase += dt * 90f;
        float k = _strength * MaxPixels * (_left / Duration);
        return ((int)MathF.Round(MathF.Sin(_phase) * k), (int)MathF.Round(MathF.Cos(_phase * 1.3f) * k * 0.5f));
    }
}
