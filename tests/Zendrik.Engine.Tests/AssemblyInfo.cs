// Every test case runs in a fresh world of its own (see OwnWorldTestFramework), so test classes run in
// parallel; the few that share something outside the world are in the collections of TestCollections.cs.
[assembly: Xunit.TestFramework("Zendrik.Testing.OwnWorldTestFramework", "Zendrik.Engine.Tests")]
