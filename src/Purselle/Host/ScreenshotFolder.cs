/*
 * Picks a free file name from the given time and creates the folder, but not the file; null means
 * the folder could not be made.
 */
using System;
using System.IO;

namespace Purselle.Host;

/// <summary>F12's screenshots: &lt;data folder&gt;/screenshots/purselle-&lt;date&gt;-&lt;time&gt;.png, never over an older one.</summary>
internal static class ScreenshotFolder
{
    public const string Name = "screenshots";

    public static string? NextFile(string dataDir, DateTime now)
    {
        try
        {
            var dir = Path.Combine(dataDir, Name);
            Directory.CreateDirectory(dir);
            var stem = "purselle-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            var file = Path.Combine(dir, stem + ".png");
            // Shots within the same second get a number: stem.png, then stem-2.png, stem-3.png. A
            // folder of that name counts as taken too.
            for (int n = 2; File.Exists(file) || Directory.Exists(file); n++) file = Path.Combine(dir, $"{stem}-{n}.png");
            return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
