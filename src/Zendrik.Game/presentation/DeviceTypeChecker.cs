using System;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>Phone or tablet, from the screen's size in pixels and its dots per inch.</summary>
public static class DeviceTypeChecker
{
    public const float MaxPhoneDiagonalInches = 6.5f;

    public static ENUM_Device_Type GetDeviceType() => GetDeviceType(Screen.width, Screen.height, Screen.dpi);

    public static ENUM_Device_Type GetDeviceType(int width, int height, float dpi)
    {
        int longer = Math.Max(width, height), shorter = Math.Min(width, height);
        // a 2:1 screen or longer is a phone at any size; a zero-sized side counts as long
        int ratio = shorter > 0 ? longer / shorter : int.MaxValue;
        bool phone = DeviceDiagonalSizeInInches(width, height, dpi) <= MaxPhoneDiagonalInches || ratio > 1;
        return phone ? ENUM_Device_Type.Phone : ENUM_Device_Type.Tablet;
    }

    public static float DeviceDiagonalSizeInInches() => DeviceDiagonalSizeInInches(Screen.width, Screen.height, Screen.dpi);

    /// <summary>Infinite for a screen that reports 0 dots per inch.</summary>
    public static float DeviceDiagonalSizeInInches(int width, int height, float dpi)
    {
        float w = width / dpi, h = height / dpi;
        return MathF.Sqrt(w * w + h * h);
    }
}
