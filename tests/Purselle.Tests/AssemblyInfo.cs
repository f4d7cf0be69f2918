// The engine keeps one world per process, like a game does; tests share it one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
