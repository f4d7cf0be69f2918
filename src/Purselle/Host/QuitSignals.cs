using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Threading;

namespace Purselle.Host;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a logout, Ctrl+C, a closed terminal) quit the game the way closing the window
/// does: the frame loop ends at its next frame and the quit path saves and schedules as usual. Only while a run
/// is armed (from taking the data folder until its preferences are saved): before, a signal ends the process at
/// once as it always did. A repeated signal once a quit has begun (also after its saving is done) waits for it,
/// unless the quit has already taken <see cref="Grace"/>: then it ends the process at once.
/// </summary>
public static class QuitSignals
{
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(2);

    private static readonly PosixSignal[] Handled = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP];
    private static int _received; // the signal + 1000, 0 for none (PosixSignal values are negative)
    private static long _receivedAt;
    private static volatile bool _armed;

    /// <summary>The first signal received while armed, if any.</summary>
    public static PosixSignal? Received => Volatile.Read(ref _received) is var r and not 0 ? (PosixSignal)(r - 1000) : null;

    /// <summary>Takes over the three signals for this process (the executable only: tests running the game in-process keep their own).</summary>
    public static IDisposable Register()
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in Handled)
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (Exception ex) when (ex is PlatformNotSupportedException or System.IO.IOException) { }
        }
        return new Registrations(registrations);
    }

    /// <summary>From now on a signal asks for an orderly quit.</summary>
    public static void Arm() => _armed = true;

    /// <summary>The quit's own work is done: a signal ends the process at once again.</summary>
    public static void Disarm() => _armed = false;

    public static string Name(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGHUP => "SIGHUP",
        _ => signal.ToString(),
    };

    /// <summary>The exit code of a run that ended on <paramref name="signal"/> and would otherwise exit 0.</summary>
    public static int ExitCode(PosixSignal? signal) =>
        // Ctrl+C interrupts a script's run: 128 + SIGINT, as shells expect; a logout or a stop is a normal quit
        signal == PosixSignal.SIGINT ? 130 : 0;

    private static void OnSignal(PosixSignalContext context)
    {
        // again while quitting, also once its saving is done and the process is on its way out: wait for the
        // quit, unless it is taking too long (a repeat right after disarming must not turn a clean quit into 143)
        if (Volatile.Read(ref _received) != 0)
        {
            context.Cancel = Stopwatch.GetElapsedTime(Volatile.Read(ref _receivedAt)) < Grace;
            return;
        }
        if (!_armed) return;
        if (Interlocked.CompareExchange(ref _received, (int)context.Signal + 1000, 0) == 0)
        {
            Volatile.Write(ref _receivedAt, Stopwatch.GetTimestamp());
            context.Cancel = true;
            return;
        }
        context.Cancel = Stopwatch.GetElapsedTime(Volatile.Read(ref _receivedAt)) < Grace;
    }

    private sealed class Registrations(List<PosixSignalRegistration> list) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in list) r.Dispose();
            list.Clear();
        }
    }
}
