using System;
using System.Buffers.Binary;
using System.IO;

namespace Zendrik.Engine;

/// <summary>
/// A sound: its length and format, and either a content file the host streams (<see cref="sourcePath"/>) or samples
/// made in code (interleaved floats in -1..1).
/// </summary>
public sealed class AudioClip : EngineObject
{
    private AudioClip(string name, int samples, int channels, int frequency)
    {
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>Sample frames per channel.</summary>
    public int samples { get; }
    public int channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }
    /// <summary>Seconds.</summary>
    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    /// <summary>Full path of the sound file for the host (null for clips made in code).</summary>
    public string? sourcePath { get; private set; }

    /// <summary>Interleaved samples of a clip made in code (null for file clips).</summary>
    public float[]? data { get; private set; }

    /// <summary>Free slot for the host's loaded sound; the engine never touches it.</summary>
    [NonSerialized] public object? hostData;

    /// <summary>A clip from interleaved samples (frames × channels values).</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels <= 0) throw new ArgumentException($"Audio clip '{name}': channel count must be positive, not {channels}.");
        if (frequency <= 0) throw new ArgumentException($"Audio clip '{name}': frequency must be positive, not {frequency}.");
        if (samples.Length % channels != 0) throw new ArgumentException($"Audio clip '{name}': {samples.Length} samples do not divide into {channels} channels.");
        return new AudioClip(name, samples.Length / channels, channels, frequency) { data = samples };
    }

    /// <summary>A clip of given length that has no samples (a stand-in for tests and silent runs).</summary>
    public static AudioClip CreateSilent(string name, float lengthSeconds, int channels = 1, int frequency = 44100)
    {
        if (lengthSeconds < 0) throw new ArgumentException($"Audio clip '{name}': length cannot be negative.");
        return new AudioClip(name, (int)Math.Round(lengthSeconds * frequency), channels, frequency);
    }

    /// <summary>
    /// Reads a RIFF/WAVE file's format and data chunk size (PCM 8/16/24/32-bit or 32-bit float); the samples stay
    /// on disk for the host. A malformed file is an error that names it.
    /// </summary>
    public static AudioClip FromWavFile(string file, string name)
    {
        AudioClip clip;
        try
        {
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
            clip = ParseWav(fs, name, file);
        }
        catch (IOException ex) { throw new ResourceException($"Sound '{file}' cannot be read: {ex.Message}", ex); }
        catch (UnauthorizedAccessException ex) { throw new ResourceException($"Sound '{file}' cannot be read: {ex.Message}", ex); }
        clip.sourcePath = file;
        return clip;
    }

    /// <summary>Walks the chunk headers only; the sample data is skipped, not read.</summary>
    internal static AudioClip ParseWav(Stream s, string name, string file)
    {
        Span<byte> head = stackalloc byte[12];
        if (s.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12 || !Tag(head, 0, "RIFF") || !Tag(head, 8, "WAVE"))
            throw new ResourceException($"Sound '{file}' is not a WAV file (no RIFF/WAVE header).");
        long length = s.Length;
        long pos = 12;
        int channels = 0, rate = 0, bits = 0, format = 0, blockAlign = 0;
        bool haveFmt = false;
        long dataBytes = -1;
        Span<byte> ch = stackalloc byte[8];
        Span<byte> f = stackalloc byte[26];
        while (pos + 8 <= length)
        {
            s.Position = pos;
            if (s.ReadAtLeast(ch, 8, throwOnEndOfStream: false) < 8) break;
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(ch.Slice(4));
            if (Tag(ch, 0, "fmt "))
            {
                if (size < 16) throw new ResourceException($"Sound '{file}': the format chunk is truncated.");
                int want = size >= 26 ? 26 : 16;
                if (s.ReadAtLeast(f.Slice(0, want), want, throwOnEndOfStream: false) < want)
                    throw new ResourceException($"Sound '{file}': the format chunk is truncated.");
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(f.Slice(4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(14));
                if (format == 0xFFFE && want == 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(24)); // extensible: the sub-format's tag
                haveFmt = true;
            }
            else if (Tag(ch, 0, "data"))
            {
                long available = length - (pos + 8);
                // a streaming writer may leave the size unset; count what is there
                dataBytes = size == 0 || size == 0xFFFFFFFF || size > available ? available : size;
                if (haveFmt) break;
            }
            pos += 8 + (long)size + (size & 1);
        }
        if (!haveFmt) throw new ResourceException($"Sound '{file}' has no format chunk.");
        if (format != 1 && format != 3) throw new ResourceException($"Sound '{file}' uses format {format}; only PCM (1) and IEEE float (3) are read.");
        if (channels <= 0) throw new ResourceException($"Sound '{file}' declares {channels} channels.");
        if (rate <= 0) throw new ResourceException($"Sound '{file}' declares a sample rate of {rate}.");
        if (bits != 8 && bits != 16 && bits != 24 && bits != 32) throw new ResourceException($"Sound '{file}' has {bits}-bit samples; 8, 16, 24 or 32 are read.");
        if (format == 3 && bits != 32) throw new ResourceException($"Sound '{file}' has {bits}-bit float samples; only 32-bit float is read.");
        int frameBytes = blockAlign > 0 ? blockAlign : channels * bits / 8;
        if (frameBytes != channels * bits / 8) throw new ResourceException($"Sound '{file}': block align {blockAlign} does not match {channels} channels of {bits} bits.");
        if (dataBytes < 0) throw new ResourceException($"Sound '{file}' has no data chunk.");
        long frames = dataBytes / frameBytes;
        if (frames > int.MaxValue) throw new ResourceException($"Sound '{file}' is too long.");
        return new AudioClip(name, (int)frames, channels, rate);
    }

    private static bool Tag(ReadOnlySpan<byte> b, int at, string tag) =>
        at + 4 <= b.Length && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];
}
