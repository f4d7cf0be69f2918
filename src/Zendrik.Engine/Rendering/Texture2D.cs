using System;
using System.Buffers.Binary;
using System.IO;

namespace Zendrik.Engine;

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
