/*
 * Calls OpenGL straight through unmanaged function pointers held in static fields. Load fills the
 * fields once, passing each GL name to Fn, which reads the address that raylib's loader stored for
 * it. Until Load has run the fields are null and must not be called; Attrib and Uniform go through
 * two of them, so they depend on it too. Calls need raylib's context current on the calling
 * thread. They reach the driver at once and change the state raylib also draws with, without
 * passing through its batching.
 */
using System;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Purselle.Rendering;

/// <summary>
/// The few OpenGL 3.3 entry points the instanced path needs, taken from the loader raylib already ran
/// (its glad function pointers), so we share raylib's context and need no second GL binding.
/// </summary>
internal static unsafe class Gl
{
    public const uint ARRAY_BUFFER = 0x8892, ELEMENT_ARRAY_BUFFER = 0x8893, STATIC_DRAW = 0x88E4, DYNAMIC_DRAW = 0x88E8;
    /// <summary>
    /// UNSIGNED_INT is the index type for 32-bit indices such as a uint array; byte offsets into
    /// such a buffer advance by 4 per index.
    /// </summary>
    public const uint FLOAT = 0x1406, UNSIGNED_INT = 0x1405, TRIANGLES = 4;
    /// <summary>
    /// Bits for Clear that combine with a bitwise or: depth and stencil together are 0x500.
    /// </summary>
    public const uint DEPTH_BUFFER_BIT = 0x100, STENCIL_BUFFER_BIT = 0x400;
    public const uint CW = 0x0900, CCW = 0x0901, BACK = 0x0405;
    /// <summary>
    /// ActiveTexture takes TEXTURE0 plus the unit, but a sampler uniform takes the bare unit
    /// number: unit 2 is 0x84C2 for ActiveTexture and 2 for Uniform1i.
    /// </summary>
    public const uint DEPTH_TEST = 0x0B71, CULL_FACE = 0x0B44, BLEND = 0x0BE2, TEXTURE_2D = 0x0DE1, TEXTURE0 = 0x84C0;

    /// <summary>
    /// Each signature has to match the C prototype, here and in the cast in Load, because nothing
    /// checks it at run time. GLboolean is a byte, and GL's pointer-sized offsets and sizes are
    /// nint.
    /// </summary>
    public static delegate* unmanaged<int, uint*, void> GenVertexArrays;
    public static delegate* unmanaged<uint, void> BindVertexArray;
    public static delegate* unmanaged<int, uint*, void> GenBuffers;
    public static delegate* unmanaged<uint, uint, void> BindBuffer;
    public static delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
    public static delegate* unmanaged<uint, nint, nint, void*, void> BufferSubData;
    public static delegate* unmanaged<uint, int, uint, byte, int, nint, void> VertexAttribPointer;
    public static delegate* unmanaged<uint, void> EnableVertexAttribArray;
    /// <summary>
    /// A divisor of 0 advances the attribute per vertex, 1 advances it once per instance.
    /// </summary>
    public static delegate* unmanaged<uint, uint, void> VertexAttribDivisor;
    /// <summary>
    /// The nint is a byte offset into the bound element buffer, not an index number: with 32-bit
    /// indices, starting at index 6 means 24.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, nint, int, void> DrawElementsInstanced;
    public static delegate* unmanaged<uint, int*, uint, nint*, int, void> MultiDrawElements;
    public static delegate* unmanaged<uint, void> UseProgram;
    /// <summary>
    /// The byte is the transpose flag; with 0 the 16 floats are read column by column.
    /// </summary>
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;
    public static delegate* unmanaged<int, float, float, float, float, void> Uniform4f;
    public static delegate* unmanaged<int, float, float, float, void> Uniform3f;
    public static delegate* unmanaged<int, int, void> Uniform1i;
    public static delegate* unmanaged<uint, sbyte*, int> GetAttribLocation;
    public static delegate* unmanaged<uint, sbyte*, int> GetUniformLocation;
    public static delegate* unmanaged<uint, void> Enable;
    public static delegate* unmanaged<uint, void> Disable;
    public static delegate* unmanaged<uint, void> ActiveTexture;
    public static delegate* unmanaged<uint, uint, void> BindTexture;
    public static delegate* unmanaged<int, int, int, int, void> Viewport;
    public static delegate* unmanaged<byte, void> DepthMask;
    public static delegate* unmanaged<uint, void> FrontFace;
    public static delegate* unmanaged<uint, void> CullFace;
    public static delegate* unmanaged<uint, void> Clear;
    public static delegate* unmanaged<int, uint*, void> DeleteBuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteVertexArrays;

    public static bool Loaded { get; private set; }


    /// <summary>Call once after the window (and so the GL context) exists.</summary>
    public static void Load()
    {
        // Makes repeated calls harmless.
        if (Loaded) return;
        // Opening the library by name again yields the module already in the process, whose
        // pointers were filled when the window was created.
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib))
            throw new InvalidOperationException("the raylib native library could not be opened for its GL entry points");
        GenVertexArrays = (delegate* unmanaged<int, uint*, void>)Fn(lib, "glGenVertexArrays");
        BindVertexArray = (delegate* unmanaged<uint, void>)Fn(lib, "glBindVertexArray");
        GenBuffers = (delegate* unmanaged<int, uint*, void>)Fn(lib, "glGenBuffers");
        BindBuffer = (delegate* unmanaged<uint, uint, void>)Fn(lib, "glBindBuffer");
        BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)Fn(lib, "glBufferData");
        BufferSubData = (delegate* unmanaged<uint, nint, nint, void*, void>)Fn(lib, "glBufferSubData");
        VertexAttribPointer = (delegate* unmanaged<uint, int, uint, byte, int, nint, void>)Fn(lib, "glVertexAttribPointer");
        EnableVertexAttribArray = (delegate* unmanaged<uint, void>)Fn(lib, "glEnableVertexAttribArray");
        VertexAttribDivisor = (delegate* unmanaged<uint, uint, void>)Fn(lib, "glVertexAttribDivisor");
        DrawElementsInstanced = (delegate* unmanaged<uint, int, uint, nint, int, void>)Fn(lib, "glDrawElementsInstanced");
        MultiDrawElements = (delegate* unmanaged<uint, int*, uint, nint*, int, void>)Fn(lib, "glMultiDrawElements");
        UseProgram = (delegate* unmanaged<uint, void>)Fn(lib, "glUseProgram");
        UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)Fn(lib, "glUniformMatrix4fv");
        Uniform4f = (delegate* unmanaged<int, float, float, float, float, void>)Fn(lib, "glUniform4f");
        Uniform3f = (delegate* unmanaged<int, float, float, float, void>)Fn(lib, "glUniform3f");
        Uniform1i = (delegate* unmanaged<int, int, void>)Fn(lib, "glUniform1i");
        GetAttribLocation = (delegate* unmanaged<uint, sbyte*, int>)Fn(lib, "glGetAttribLocation");
        GetUniformLocation = (delegate* unmanaged<uint, sbyte*, int>)Fn(lib, "glGetUniformLocation");
        Enable = (delegate* unmanaged<uint, void>)Fn(lib, "glEnable");
        Disable = (delegate* unmanaged<uint, void>)Fn(lib, "glDisable");
        ActiveTexture = (delegate* unmanaged<uint, void>)Fn(lib, "glActiveTexture");
        BindTexture = (delegate* unmanaged<uint, uint, void>)Fn(lib, "glBindTexture");
        Viewport = (delegate* unmanaged<int, int, int, int, void>)Fn(lib, "glViewport");
        DepthMask = (delegate* unmanaged<byte, void>)Fn(lib, "glDepthMask");
        FrontFace = (delegate* unmanaged<uint, void>)Fn(lib, "glFrontFace");
        CullFace = (delegate* unmanaged<uint, void>)Fn(lib, "glCullFace");
        Clear = (delegate* unmanaged<uint, void>)Fn(lib, "glClear");
        DeleteBuffers = (delegate* unmanaged<int, uint*, void>)Fn(lib, "glDeleteBuffers");
        DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)Fn(lib, "glDeleteVertexArrays");
        // Set last, so if a lookup throws, Loaded stays false and a later call resolves everything
        // again.
        Loaded = true;
    }

    /// <summary>
    /// The export is a variable holding the function's address, not the function itself, hence the
    /// one dereference. A zero there means the loader has not run or the driver lacks the function.
    /// </summary>
    private static nint Fn(nint lib, string name)
    {
        var slot = NativeLibrary.GetExport(lib, "glad_" + name);
        var fn = *(nint*)slot;
        if (fn == 0) throw new InvalidOperationException($"OpenGL function {name} is not available (OpenGL 3.3 is required)");
        return fn;
    }

    /// <summary>
    /// Returns -1 when the linked program has no active attribute of that name, so check before
    /// casting to the uint that the attribute calls take.
    /// </summary>
    public static int Attrib(uint program, string name)
    {
        // GetBytes adds no terminator and GL reads up to a zero byte, so it is appended: "uv"
        // becomes 75 76 00.
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return GetAttribLocation(program, (sbyte*)p);
    }

    /// <summary>
    /// Also gives -1 for a name the linker dropped as unused, but the Uniform calls silently ignore
    /// that location. Each lookup allocates, so keep the result rather than asking per draw.
    /// </summary>
    public static int Uniform(uint program, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        // The array is pinned only for this call, which is enough because GL does not keep the
        // name pointer.
        fixed (byte* p = bytes) return GetUniformLocation(program, (sbyte*)p);
    }
}
