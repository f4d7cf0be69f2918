using System;
using System.IO;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Purselle.Host;

/// <summary>
/// Puts the host's own mouse-button callback in front of raylib's in GLFW (which raylib's native library
/// contains), so each press and release is queued as it arrives, then passed on to raylib unchanged.
/// raylib's packaged library does not export its GLFW functions; on Linux the address of
/// glfwSetMouseButtonCallback is taken from the library's own symbol table and checked against two exported
/// functions first. Where that is not possible (Windows, macOS, a stripped library) nothing is hooked and the button is read
/// from raylib's state as before: only clicks shorter than a frame are missed then.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private const int LeftButton = 0, Press = 1, Release = 0;

    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _previous;

    /// <summary>The presses and releases of the left button since the window opened; read by <see cref="PointerReader"/>.</summary>
    public static PressQueue Queue { get; } = new();

    public static bool Installed { get; private set; }

    /// <summary>Hooks the open window; returns why not when it cannot.</summary>
    public static string? Install()
    {
        if (Installed) return null;
        IntPtr window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return "no window";
        var set = NativeSymbols.Find("glfwSetMouseButtonCallback", out var why);
        if (set == IntPtr.Zero) return why;
        Queue.Clear();
        var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)set;
        _previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)setCallback(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton);
        Installed = true;
        return null;
    }

    /// <summary>Called by GLFW on the main thread while raylib polls events.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // raylib first, so its state and the cursor position it reports are the event's
        if (_previous != null) _previous(window, button, action, mods);
        try
        {
            if (button == LeftButton && action is Press or Release) Queue.Add(action == Press, Raylib.GetMousePosition());
        }
        catch (Exception)
        {
            // nothing may cross back into GLFW; a lost event only costs a short click
        }
    }
}

/// <summary>Addresses of functions inside raylib's native library that it does not export, from its ELF symbol table.</summary>
internal static class NativeSymbols
{
    // exported functions whose symbol-table values fix where the library is loaded
    private const string AnchorA = "IsMouseButtonDown", AnchorB = "GetMousePosition";

    public static IntPtr Find(string name, out string? why)
    {
        why = null;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) { why = "raylib's library could not be opened"; return IntPtr.Zero; }
            // a raylib built against a shared GLFW reaches it through its exports
            if (NativeLibrary.TryGetExport(lib, name, out var exported)) return exported;
            if (!OperatingSystem.IsLinux()) { why = $"raylib's library does not export {name}, and its symbol table is read on Linux only"; return IntPtr.Zero; }
            if (!NativeLibrary.TryGetExport(lib, AnchorA, out var a) || !NativeLibrary.TryGetExport(lib, AnchorB, out var b)) { why = "raylib's library lacks its usual exports"; return IntPtr.Zero; }
            var file = MappedFile(a);
            if (file == null) { why = "raylib's library file was not found among the process's mappings"; return IntPtr.Zero; }
            var values = ElfSymbols.Read(file, AnchorA, AnchorB, name);
            if (values[0] == 0 || values[1] == 0 || values[2] == 0) { why = $"{Path.GetFileName(file)} has no symbol table entry for {name}"; return IntPtr.Zero; }
            long bias = (long)a - (long)values[0];
            if ((long)b - (long)values[1] != bias) { why = $"{Path.GetFileName(file)}'s symbol table does not match the loaded library"; return IntPtr.Zero; }
            return (IntPtr)(bias + (long)values[2]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or InvalidDataException or EndOfStreamException)
        {
            why = ex.Message;
            return IntPtr.Zero;
        }
    }

    /// <summary>The file mapped at <paramref name="address"/>, from /proc/self/maps.</summary>
    private static string? MappedFile(IntPtr address)
    {
        ulong at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            ulong start = Convert.ToUInt64(line[..dash], 16), end = Convert.ToUInt64(line[(dash + 1)..space], 16);
            if (at < start || at >= end) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..].TrimEnd();
        }
        return null;
    }
}

/// <summary>Reads function symbols' values from a 64-bit little-endian ELF file's .symtab (or .dynsym).</summary>
internal static class ElfSymbols
{
    private const uint SymTab = 2, DynSym = 11;

    /// <summary>The values of <paramref name="names"/> in that order; 0 for a name not defined there.</summary>
    public static ulong[] Read(string file, params string[] names)
    {
        var found = new ulong[names.Length];
        using var stream = File.OpenRead(file);
        using var r = new BinaryReader(stream);
        if (r.ReadUInt32() != 0x464C457F) throw new InvalidDataException($"{file} is not an ELF file");
        if (r.ReadByte() != 2 || r.ReadByte() != 1) throw new InvalidDataException($"{file} is not a 64-bit little-endian ELF file");
        stream.Position = 0x28;
        ulong shoff = r.ReadUInt64();
        stream.Position = 0x3A;
        ushort shentsize = r.ReadUInt16(), shnum = r.ReadUInt16();
        if (shoff == 0 || shentsize < 64 || shnum == 0) throw new InvalidDataException($"{file} has no section table");

        var sections = new (uint Type, ulong Offset, ulong Size, uint Link, ulong EntSize)[shnum];
        for (int i = 0; i < shnum; i++)
        {
            stream.Position = (long)shoff + (long)i * shentsize;
            r.ReadUInt32();
            uint type = r.ReadUInt32();
            r.ReadUInt64(); r.ReadUInt64();
            ulong offset = r.ReadUInt64(), size = r.ReadUInt64();
            uint link = r.ReadUInt32();
            r.ReadUInt32(); r.ReadUInt64();
            ulong entsize = r.ReadUInt64();
            sections[i] = (type, offset, size, link, entsize);
        }
        // the full table first: the functions wanted are local to the library, so only it names them
        foreach (uint wanted in new[] { SymTab, DynSym })
            foreach (var s in sections)
            {
                if (s.Type != wanted || s.EntSize < 24 || s.Link >= shnum) continue;
                var strings = sections[s.Link];
                stream.Position = (long)strings.Offset;
                var names_ = r.ReadBytes((int)Math.Min(strings.Size, int.MaxValue));
                stream.Position = (long)s.Offset;
                var table = r.ReadBytes((int)Math.Min(s.Size, int.MaxValue));
                for (long at = 0; at + 24 <= table.Length; at += (long)s.EntSize)
                {
                    uint nameAt = BitConverter.ToUInt32(table, (int)at);
                    byte info = table[at + 4];
                    ushort shndx = BitConverter.ToUInt16(table, (int)at + 6);
                    ulong value = BitConverter.ToUInt64(table, (int)at + 8);
                    if ((info & 0xF) != 2 || shndx == 0 || value == 0 || nameAt >= names_.Length) continue; // defined functions only
                    for (int n = 0; n < names.Length; n++)
                        if (found[n] == 0 && NameIs(names_, (int)nameAt, names[n])) found[n] = value;
                }
                if (Array.IndexOf(found, 0UL) < 0) return found;
            }
        return found;
    }

    private static bool NameIs(byte[] strings, int at, string name)
    {
        if (at + name.Length >= strings.Length) return false;
        for (int i = 0; i < name.Length; i++)
            if (strings[at + i] != (byte)name[i]) return false;
        return strings[at + name.Length] == 0;
    }
}
