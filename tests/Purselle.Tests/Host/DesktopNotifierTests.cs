/*
 * Checks that DesktopNotifier.Find passes over a relative entry in a PATH-style list even when the
 * file exists there, accepts an absolute one, and returns null for a null list.
 */
using System;
using System.IO;
using Purselle.Host;
using Xunit;

namespace Purselle.Tests;

[Collection(Zendrik.Testing.ProcessWide.Name)]
public sealed class DesktopNotifierTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("purselle-notifier-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_desktop_notifier_is_looked_for_only_in_absolute_path_folders()
    {
        var relative = Path.Combine(_dir, "rel");
        var bin = Path.Combine(_dir, "bin");
        Directory.CreateDirectory(relative);
        Directory.CreateDirectory(bin);
        File.WriteAllText(Path.Combine(relative, "notify-send"), "");
        var previous = Directory.GetCurrentDirectory();
        try
        {
            Directory.SetCurrentDirectory(_dir);
            // With _dir as the working directory, "rel" does resolve to a folder holding
            // notify-send, and bin is still empty, so null shows that the relative entry was
            // passed over.
            Assert.Null(DesktopNotifier.Find("rel" + Path.PathSeparator + bin));
            File.WriteAllText(Path.Combine(bin, "notify-send"), "");
            Assert.Equal(Path.Combine(bin, "notify-send"), DesktopNotifier.Find("rel" + Path.PathSeparator + bin));
            Assert.Null(DesktopNotifier.Find(null));
        }
        finally { Directory.SetCurrentDirectory(previous); }
    }
}
