using System;
using System.IO;
using Zendrik.Engine;
using ProcessStartInfo = System.Diagnostics.ProcessStartInfo;

namespace Purselle.Host;

/// <summary>Desktop notifications through notify-send, run directly (no shell) with the texts as plain arguments.</summary>
internal static class DesktopNotifier
{
    private static string? _found;
    private static bool _searched;

    /// <summary>The notify-send program on PATH, or null.</summary>
    public static string? Program
    {
        get
        {
            if (_searched) return _found;
            _searched = true;
            return _found = Find(Environment.GetEnvironmentVariable("PATH"));
        }
    }

    /// <summary>The first notify-send in the absolute folders of <paramref name="path"/>.</summary>
    internal static string? Find(string? path)
    {
        foreach (var dir in (path ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue; // a relative PATH entry would run whatever sits in the working folder
            var candidate = Path.Combine(dir, "notify-send");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Shows <paramref name="n"/>; false when there is no notify-send or it could not start.</summary>
    public static bool TryShow(LocalNotification n)
    {
        string title = n.Title, text = n.Text;
        var program = Program;
        if (program == null) return false;
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--app-name=Purselle");
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(title);
        start.ArgumentList.Add(text);
        try
        {
            using var p = System.Diagnostics.Process.Start(start);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Debug.LogWarning($"Desktop notification could not be shown ({e.Message}).");
            return false;
        }
    }
}
