using System;

namespace Zendrik;

/// <summary>A voxel file that cannot be read; the message names the file and what is wrong with it.</summary>
public sealed class VoxFormatException : Exception
{
    public string File { get; }
    public string Problem { get; }

    public VoxFormatException(string file, string problem, Exception? inner = null)
        : base($"Voxel model '{file}': {problem}", inner)
    {
        File = file;
        Problem = problem;
    }
}
