using System;
using System.Buffers.Binary;
using System.IO;
using System.Numerics;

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

/// <summary>
/// A picture: either a content file the host loads (<see cref="sourcePath"/>) or pixels made in code.
/// Pixels are rows from the bottom up.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color[]? _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"A texture needs a positive size, not {width}x{height}.");
        this.width = width;
        this.height = height;
        name = "Texture2D";
    }

    /// <summary>Full path of the image file the host loads (null for textures made in code).</summary>
    public string? sourcePath { get; private set; }

    /// <summary>Pixels set in code (null for file textures until <see cref="SetPixels"/>).</summary>
    public Color[]? pixels => _pixels;

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != width * height)
            throw new ArgumentException($"Texture '{name}': {colors.Length} pixels given for {width}x{height}.");
        _pixels = colors;
    }

    public void SetPixel(int x, int y, Color c)
    {
        _pixels ??= new Color[width * height];
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        _pixels[y * width + x] = c;
    }

    public Color GetPixel(int x, int y)
    {
        if (_pixels == null) return Color.white;
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        return _pixels[y * width + x];
    }

    /// <summary>Marks the pixels changed for the host.</summary>
    public void Apply() => Touch();

    /// <summary>Reads a PNG's size from its header; the host decodes the pixels.</summary>
    public static Texture2D FromPngFile(string file, string name)
    {
        byte[] head = new byte[24];
        int read;
        try
        {
            using var fs = File.OpenRead(file);
            read = fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (IOException ex) { throw new ResourceException($"Image '{file}' cannot be read: {ex.Message}"); }
        ReadOnlySpan<byte> sig = stackalloc byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        if (read < 24 || !head.AsSpan(0, 8).SequenceEqual(sig) || head[12] != 'I' || head[13] != 'H' || head[14] != 'D' || head[15] != 'R')
            throw new ResourceException($"Image '{file}' is not a PNG file.");
        int w = BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16));
        int h = BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20));
        if (w <= 0 || h <= 0) throw new ResourceException($"Image '{file}' has an invalid size {w}x{h}.");
        return new Texture2D(w, h) { name = name, sourcePath = file };
    }

    public static Texture2D whiteTexture
    {
        get
        {
            var t = new Texture2D(1, 1) { name = "White" };
            t.SetPixel(0, 0, Color.white);
            return t;
        }
    }
}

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

/// <summary>A picture or a part of one, for UI images. <see cref="border"/> (left, bottom, right, top, pixels) drives sliced drawing.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture? texture, Rect rect, Vector2 pivot, Vector4 border = default)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.border = border;
        name = texture?.name ?? "Sprite";
    }

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot) => new(texture, rect, pivot);

    public static Sprite FromTexture(Texture texture) =>
        new(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f)) { name = texture.name };

    public Texture? texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public Vector4 border { get; }
}
