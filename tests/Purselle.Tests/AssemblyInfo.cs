// Every test case runs in a fresh world of its own (see OwnWorldTestFramework).
[assembly: Xunit.TestFramework("Zendrik.Testing.OwnWorldTestFramework", "Purselle.Tests")]
// The engine keeps one world per process, like a game does; tests share it one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
