using Xunit;

namespace Zendrik.Testing;

/// <summary>
/// Tests that change something every test in the process sees (environment variables, the working folder,
/// Jitter's worker pool, signals), or that time a child process by the wall clock (a window shot early in its
/// run, a kill a moment after start), which other tests' load would upset: they run one at a time, after the
/// parallel ones, with nothing else running.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide state";
}

/// <summary>
/// Tests that start child processes: one at a time among themselves (so their timings stay those of a quiet
/// machine), beside the in-process tests.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ChildProcesses
{
    public const string Name = "Child processes";
}

/// <summary>
/// Tests that open windows or load the native graphics library in this process (one global library, one X
/// display): one at a time among themselves, beside the others.
/// </summary>
[CollectionDefinition(Name)]
public sealed class Display
{
    public const string Name = "Display";
}
