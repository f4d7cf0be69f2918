using System;

namespace Zendrik.Engine;

public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }

public enum TextureWrapMode { Repeat = 0, Clamp = 1 }

/// <summary>Base of every picture the host can draw.</summary>
public abstract class Texture : EngineObject
{
    public virtual int width { get; set; }
    public virtual int height { get; set; }
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Clamp;

    /// <summary>Bumped when the picture changes; the host re-uploads on a new version.</summary>
    public int version { get; protected set; }

    /// <summary>Free slot for the host's uploaded handle; the engine never touches it.</summary>
    [NonSerialized] public object? hostData;

    internal void Touch() => version++;
}
