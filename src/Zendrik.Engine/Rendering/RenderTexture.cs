using System;

namespace Zendrik.Engine;

/// <summary>A picture drawn by a camera (see the camera's target texture). The host owns the GPU side.</summary>
public sealed class RenderTexture : Texture, ICameraTarget
{
    private bool _released;

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"A render texture needs a positive size, not {width}x{height}.");
        if (depth != 0 && depth != 16 && depth != 24 && depth != 32) throw new ArgumentException($"Render texture depth must be 0, 16, 24 or 32 bits, not {depth}.");
        this.width = width;
        this.height = height;
        this.depth = depth;
        name = "RenderTexture";
    }

    /// <summary>A new texture with the size and settings of <paramref name="source"/> (not its contents).</summary>
    public RenderTexture(RenderTexture source) : this(source.width, source.height, source.depth)
    {
        name = source.name;
        filterMode = source.filterMode;
        wrapMode = source.wrapMode;
        antiAliasing = source.antiAliasing;
    }

    public int depth { get; }
    public int antiAliasing = 1;

    /// <summary>Set by the host when it has drawn into the texture at least once.</summary>
    public bool hasContents { get; internal set; }

    /// <summary>Number of frames the host rendered into this texture (the camera's one-shot render counts).</summary>
    public int renderCount { get; private set; }

    public bool IsCreated() => !_released;

    public bool Create()
    {
        _released = false;
        Touch();
        return true;
    }

    /// <summary>Frees the GPU side; the host drops its buffers when it sees the texture released.</summary>
    public void Release()
    {
        _released = true;
        hasContents = false;
        Touch();
    }

    /// <summary>The host reports that it drew into the texture.</summary>
    public void MarkRendered()
    {
        _released = false;
        hasContents = true;
        renderCount++;
    }
}
