// Every test case runs in a fresh world of its own (see OwnWorldTestFramework). The host keeps state of its
// own (diagnostics, the bot's targets, the text cache), so the in-process tests stay one collection; the
// window tests and the child-process tests are collections of their own that run beside it (TestCollections.cs).
[assembly: Xunit.TestFramework("Zendrik.Testing.OwnWorldTestFramework", "Purselle.Tests")]
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerAssembly)]
