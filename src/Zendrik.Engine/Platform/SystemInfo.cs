using System;
using System.Globalization;
using System.IO;

namespace Zendrik.Engine;

public enum DeviceType
{
    Unknown,
    Handheld,
    Console,
    Desktop,
}

/// <summary>Facts about the machine the game runs on, as a phone would report them.</summary>
public interface IDeviceInfo
{
    /// <summary>The maker's model name; what a high-end device list is matched against.</summary>
    string deviceModel { get; }

    /// <summary>Processor frequency in MHz; 0 when unknown.</summary>
    int processorFrequency { get; }

    int processorCount { get; }

    /// <summary>Graphics memory in MB. The host sets it when it knows better than the default.</summary>
    int graphicsMemorySize { get; set; }

    /// <summary>Shader capability, 10 × the shader model (50 = model 5.0). The host sets it from its renderer.</summary>
    int graphicsShaderLevel { get; set; }

    DeviceType deviceType { get; }

    /// <summary>The device language as it is now; read anew on every call so a change is seen on return to the foreground.</summary>
    SystemLanguage systemLanguage { get; }
}

/// <summary>Fixed facts, set by hand: for tests and for a host that wants to pretend to be a given device.</summary>
public sealed class DeviceFacts : IDeviceInfo
{
    public string deviceModel { get; set; } = "Test Device";
    public int processorFrequency { get; set; } = 2000;
    public int processorCount { get; set; } = 4;
    public int graphicsMemorySize { get; set; } = 1024;
    public int graphicsShaderLevel { get; set; } = 45;
    public DeviceType deviceType { get; set; } = DeviceType.Handheld;
    public SystemLanguage systemLanguage { get; set; } = SystemLanguage.English;
}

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

/// <summary>The device facts through <see cref="Platform.Device"/>, under the names game code knows.</summary>
public static class SystemInfo
{
    public static string deviceModel => Platform.Device.deviceModel;
    public static int processorFrequency => Platform.Device.processorFrequency;
    public static int processorCount => Platform.Device.processorCount;

    public static int graphicsMemorySize
    {
        get => Platform.Device.graphicsMemorySize;
        set => Platform.Device.graphicsMemorySize = value;
    }

    public static int graphicsShaderLevel
    {
        get => Platform.Device.graphicsShaderLevel;
        set => Platform.Device.graphicsShaderLevel = value;
    }

    public static DeviceType deviceType => Platform.Device.deviceType;
}
