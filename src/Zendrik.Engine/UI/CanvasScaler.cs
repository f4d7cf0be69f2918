using System;
using System.Numerics;

namespace Zendrik.Engine;

public enum CanvasScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }

public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

/// <summary>How canvas units map to pixels. The default scales a 1080 × 1920 reference layout to the screen, matching width and height halfway.</summary>
public sealed class CanvasScaler : Component
{
    /// <summary>The portrait layout every screen is drawn for, in canvas units.</summary>
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);

    public CanvasScaleMode uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = DefaultReferenceResolution;
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 = match width, 1 = match height.</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Used in constant-pixel-size mode.</summary>
    public float scaleFactor = 1f;

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == CanvasScaleMode.ConstantPixelSize) return scaleFactor > 0 ? scaleFactor : 1f;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float kw = screenWidth / referenceResolution.X, kh = screenHeight / referenceResolution.Y;
        switch (screenMatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(kw, kh);
            case ScreenMatchMode.Shrink: return MathF.Max(kw, kh);
            default:
                float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
                return MathF.Pow(2f, MathF.Log2(kw) * (1 - m) + MathF.Log2(kh) * m);
        }
    }
}
