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
