using System;
using System.Globalization;
using System.IO;

namespace Zendrik.Engine;

/// <summary>Reads the facts of a Linux desktop: DMI product name, cpufreq or /proc/cpuinfo, the core count, the locale.</summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    /// <summary>A guess for an ordinary desktop graphics card until the host reports the real figure.</summary>
    public const int DefaultGraphicsMemoryMb = 2048;

    /// <summary>Shader model 4.5: what an OpenGL 3.3 renderer offers for sure.</summary>
    public const int DefaultShaderLevel = 45;

    private readonly string _root;
    private string? _model;
    private int? _frequency;

    /// <param name="fileSystemRoot">Where "/sys" and "/proc" are looked for; tests point it at a fixture folder.</param>
    public DesktopDeviceInfo(string fileSystemRoot = "/")
    {
        _root = fileSystemRoot;
    }

    public string deviceModel => _model ??= ReadModel();

    public int processorFrequency => _frequency ??= ReadFrequency();

    public int processorCount => Environment.ProcessorCount;

    public int graphicsMemorySize { get; set; } = DefaultGraphicsMemoryMb;

    public int graphicsShaderLevel { get; set; } = DefaultShaderLevel;

    public DeviceType deviceType => DeviceType.Desktop;

    public SystemLanguage systemLanguage => DeviceLanguage.FromLocaleName(DeviceLanguage.ReadLocaleName());

    private string ReadModel()
    {
        var name = ReadText("sys/devices/virtual/dmi/id/product_name")?.Trim();
        if (!string.IsNullOrEmpty(name)) return name;
        try
        {
            var host = Environment.MachineName;
            if (!string.IsNullOrWhiteSpace(host)) return host;
        }
        catch (InvalidOperationException) { }
        return "Unknown Device";
    }

    private int ReadFrequency()
    {
        // The maximum clock is the stable figure; /proc/cpuinfo shows the current one, which drops when idle.
        var max = ReadText("sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq");
        if (max != null && long.TryParse(max.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var khz) && khz > 0)
            return (int)(khz / 1000);
        var info = ReadText("proc/cpuinfo");
        return info == null ? 0 : ParseCpuInfoMhz(info);
    }

    /// <summary>The highest "cpu MHz" line of /proc/cpuinfo, rounded; 0 when there is none.</summary>
    public static int ParseCpuInfoMhz(string cpuinfo)
    {
        double best = 0;
        foreach (var line in cpuinfo.Split('\n'))
        {
            var colon = line.IndexOf(':');
            if (colon < 0) continue;
            if (!line.AsSpan(0, colon).Trim().Equals("cpu MHz", StringComparison.OrdinalIgnoreCase)) continue;
            if (double.TryParse(line.AsSpan(colon + 1).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var mhz) && mhz > best)
                best = mhz;
        }
        return (int)Math.Round(best);
    }

    private string? ReadText(string relative)
    {
        try
        {
            return File.ReadAllText(Path.Combine(_root, relative));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
