using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;

namespace Purselle.Tests;

/// <summary>Runs the built Purselle executable in a child process (a raylib window must not open on a test worker thread).</summary>
public static class HostProcess
{
    public static string Executable => Path.Combine(AppContext.BaseDirectory, "Purselle.dll");

    public static (int code, string stdout, string stderr) Run(IReadOnlyDictionary<string, string?>? env, string workingDir, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDir,
        };
        psi.ArgumentList.Add(Executable);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // a run that names no data folder must not share the user's default one (it is locked per run)
        string? ownData = env == null || !env.ContainsKey("XDG_DATA_HOME")
            ? Directory.CreateTempSubdirectory("purselle-xdg-").FullName : null;
        if (ownData != null) psi.Environment["XDG_DATA_HOME"] = ownData;
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        try
        {
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"Purselle {string.Join(' ', args)} did not finish within 90 s");
            }
            return (p.ExitCode, stdout.Result, stderr.Result);
        }
        finally
        {
            if (ownData != null) try { Directory.Delete(ownData, recursive: true); } catch (IOException) { }
        }
    }
}
