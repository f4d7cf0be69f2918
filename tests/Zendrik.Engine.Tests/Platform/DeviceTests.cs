/*
 * Covers how the desktop device facts are found and how they can be replaced. The language tests
 * map locale names to SystemLanguage values and check that environment variables are consulted
 * again on each query. The system tests build small fake file trees, hand their root to
 * DesktopDeviceInfo and compare the model and clock speed it reads from them. Other tests swap
 * Platform.Device and check that DeviceLanguage and SystemInfo answer from the replacement.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Engine.Tests;

/// <summary>
/// The language test rewrites locale variables of the whole process, so it must not overlap with
/// other tests of this collection.
/// </summary>
[Collection(Zendrik.Testing.ProcessWide.Name)]
public class DeviceLanguageTests
{
    /// <summary>
    /// Hyphen and underscore are equivalent, and an encoding after the dot or a modifier after the
    /// at sign has no influence. For Chinese a script beats the region: zh-CN is simplified, but
    /// zh-Hant-CN is traditional. Null, empty, C and POSIX mean English, while a name that matches
    /// no language gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("fr-FR", SystemLanguage.French)]
    [InlineData("fr_CA.UTF-8", SystemLanguage.French)]
    [InlineData("de_DE.UTF-8", SystemLanguage.German)]
    [InlineData("de_DE@euro", SystemLanguage.German)]
    [InlineData("en_US.utf8", SystemLanguage.English)]
    [InlineData("es-ES", SystemLanguage.Spanish)]
    [InlineData("it_IT", SystemLanguage.Italian)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("pt_PT.UTF-8", SystemLanguage.Portuguese)]
    [InlineData("ru_RU.KOI8-R", SystemLanguage.Russian)]
    [InlineData("ja_JP.eucJP", SystemLanguage.Japanese)]
    [InlineData("ko-KR", SystemLanguage.Korean)]
    [InlineData("tr_TR", SystemLanguage.Turkish)]
    [InlineData("nl-NL", SystemLanguage.Dutch)]
    [InlineData("nb_NO", SystemLanguage.Norwegian)]
    [InlineData("sr_RS@latin", SystemLanguage.SerboCroatian)]
    [InlineData("he-IL", SystemLanguage.Hebrew)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-CN", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("C", SystemLanguage.English)]
    [InlineData("C.UTF-8", SystemLanguage.English)]
    [InlineData("POSIX", SystemLanguage.English)]
    [InlineData("", SystemLanguage.English)]
    [InlineData(null, SystemLanguage.English)]
    [InlineData("xx-YY", SystemLanguage.Unknown)]
    [InlineData("tlh", SystemLanguage.Unknown)]
    public void Locale_names_map_to_languages(string? name, SystemLanguage expected)
    {
        Assert.Equal(expected, DeviceLanguage.FromLocaleName(name));
    }

    [Fact]
    public void The_desktop_language_follows_a_changed_environment_at_once()
    {
        var saved = new Dictionary<string, string?>();
        // The values are saved before the try, so the finally block can restore them even after a
        // failed assertion; a saved null unsets the variable again.
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" }) saved[v] = Environment.GetEnvironmentVariable(v);
        try
        {
            // Both variables are cleared so that LANG alone decides the first two answers,
            // whatever the machine running the tests has set.
            Environment.SetEnvironmentVariable("LC_ALL", null);
            Environment.SetEnvironmentVariable("LC_MESSAGES", null);
            // The device is created before LANG is set, so a language cached at construction would
            // fail the checks below.
            var device = new DesktopDeviceInfo();
            Environment.SetEnvironmentVariable("LANG", "de_DE.UTF-8");
            Assert.Equal(SystemLanguage.German, device.systemLanguage);
            Environment.SetEnvironmentVariable("LANG", "fr_FR.UTF-8");
            Assert.Equal(SystemLanguage.French, device.systemLanguage);
            Environment.SetEnvironmentVariable("LC_ALL", "ja_JP.UTF-8"); // LC_ALL wins over LANG
            Assert.Equal(SystemLanguage.Japanese, device.systemLanguage);
        }
        finally
        {
            foreach (var (k, v) in saved) Environment.SetEnvironmentVariable(k, v);
        }
    }

    [Fact]
    public void Current_goes_through_the_replaceable_device()
    {
        using var _ = new TempDataFolder();
        Platform.Device = new DeviceFacts { systemLanguage = SystemLanguage.Korean };
        Assert.Equal(SystemLanguage.Korean, DeviceLanguage.Current);
    }
}

public class SystemInfoTests : IDisposable
{
    private readonly TempDataFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Writes the given files under a new root and returns that root. Paths must be relative,
    /// because Path.Combine drops the root when the second path is absolute. The GUID keeps several
    /// fixtures in one test apart.
    /// </summary>
    private string Fixture(params (string path, string text)[] files)
    {
        var root = Path.Combine(_dir.Path, "root-" + Guid.NewGuid().ToString("N"));
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        // Needed for a call without files, where the loop creates nothing; for an existing
        // directory it does nothing.
        Directory.CreateDirectory(root);
        return root;
    }

    [Fact]
    public void Model_and_frequency_come_from_dmi_and_the_maximum_cpu_clock()
    {
        // The cpufreq figure is in kHz, so 4700000 becomes 4700 MHz. The 800 MHz in cpuinfo is
        // there to show that the maximum clock wins over the current one, and the trailing
        // newlines must not end up in the results.
        var root = Fixture(
            ("sys/devices/virtual/dmi/id/product_name", "ThinkPad X1 Carbon\n"),
            ("sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq", "4700000\n"),
            ("proc/cpuinfo", "cpu MHz\t\t: 800.000\n"));
        var device = new DesktopDeviceInfo(root);
        Assert.Equal("ThinkPad X1 Carbon", device.deviceModel);
        Assert.Equal(4700, device.processorFrequency);
        Assert.Equal(Environment.ProcessorCount, device.processorCount);
        Assert.Equal(DeviceType.Desktop, device.deviceType);
    }

    [Fact]
    public void Without_cpufreq_the_highest_cpuinfo_line_counts_and_without_dmi_the_host_name()
    {
        // Two processors report 2599.996 and 3400.4; the larger one counts and loses its fraction,
        // giving 3400.
        var root = Fixture(("proc/cpuinfo",
            "processor\t: 0\nmodel name\t: Some CPU\ncpu MHz\t\t: 2599.996\n\nprocessor\t: 1\ncpu MHz\t\t: 3400.4\n"));
        var device = new DesktopDeviceInfo(root);
        Assert.Equal(3400, device.processorFrequency);
        Assert.Equal(Environment.MachineName, device.deviceModel);
        // With neither source present the frequency is 0 rather than an error, and so it is for
        // cpuinfo text that has no MHz line.
        Assert.Equal(0, new DesktopDeviceInfo(Fixture()).processorFrequency);
        Assert.Equal(0, DesktopDeviceInfo.ParseCpuInfoMhz("processor : 0\nBogoMIPS : 50.00\n"));
    }

    [Fact]
    public void Graphics_figures_have_defaults_the_host_can_override()
    {
        Assert.Equal(45, SystemInfo.graphicsShaderLevel);
        Assert.Equal(DesktopDeviceInfo.DefaultGraphicsMemoryMb, SystemInfo.graphicsMemorySize);
        // The SystemInfo setters write through to the current Platform.Device, which is why the
        // values can be read back from there.
        SystemInfo.graphicsMemorySize = 8192;
        SystemInfo.graphicsShaderLevel = 50;
        Assert.Equal(8192, Platform.Device.graphicsMemorySize);
        Assert.Equal(50, Platform.Device.graphicsShaderLevel);

        // Replacing the device changes what SystemInfo reports at once, so it cannot hold copies
        // of the earlier values.
        Platform.Device = new DeviceFacts { deviceModel = "samsung SM-G998B", processorFrequency = 2600, processorCount = 8 };
        Assert.Equal("samsung SM-G998B", SystemInfo.deviceModel);
        Assert.Equal((2600, 8), (SystemInfo.processorFrequency, SystemInfo.processorCount));
    }
}
