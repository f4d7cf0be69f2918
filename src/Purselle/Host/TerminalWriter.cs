using System;
using System.IO;
using System.Text;

namespace Purselle.Host;

/// <summary>
/// The console's output for the game's lines: once the terminal is gone (closed, hung up: writes fail with an
/// I/O error) the lines are dropped instead of failing the game in the middle of its quit, which has to save.
/// </summary>
public sealed class TerminalWriter : TextWriter
{
    private readonly TextWriter _inner;
    private volatile bool _gone;

    public TerminalWriter(TextWriter inner) => _inner = inner;

    /// <summary>Console.Out and Console.Error from here on, for every writer in the process.</summary>
    public static void Install()
    {
        Console.SetOut(Synchronized(new TerminalWriter(Console.Out)));
        Console.SetError(Synchronized(new TerminalWriter(Console.Error)));
    }

    public override Encoding Encoding => _inner.Encoding;

    public bool Gone => _gone;

    // each write on its own (no closure): the frame loop's lines must not allocate
    public override void Write(char value)
    {
        if (_gone) return;
        try { _inner.Write(value); } catch (IOException) { _gone = true; }
    }

    public override void Write(string? value)
    {
        if (_gone) return;
        try { _inner.Write(value); } catch (IOException) { _gone = true; }
    }

    public override void Write(char[] buffer, int index, int count)
    {
        if (_gone) return;
        try { _inner.Write(buffer, index, count); } catch (IOException) { _gone = true; }
    }

    public override void WriteLine()
    {
        if (_gone) return;
        try { _inner.WriteLine(); } catch (IOException) { _gone = true; }
    }

    public override void WriteLine(string? value)
    {
        if (_gone) return;
        try { _inner.WriteLine(value); } catch (IOException) { _gone = true; }
    }

    public override void Flush()
    {
        if (_gone) return;
        try { _inner.Flush(); } catch (IOException) { _gone = true; }
    }
}
