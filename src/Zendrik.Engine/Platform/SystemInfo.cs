/*
 * Forwards each read and write to whichever device object is installed at that moment, caching
 * nothing, so swapping the device takes effect on the next access.
 */
namespace Zendrik.Engine;

/// <summary>The device facts through <see cref="Platform.Device"/>, under the names game code knows.</summary>
public static class SystemInfo
{
    public static string deviceModel => Platform.Device.deviceModel;
    public static int processorFrequency => Platform.Device.processorFrequency;
    public static int processorCount => Platform.Device.processorCount;

    /// <summary>
    /// A value set here lives in the current device object and does not carry over to a
    /// replacement.
    /// </summary>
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
