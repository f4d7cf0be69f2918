/*
 * Rebuilds xunit's chain of runners so that its last link can wrap each test case in a fresh
 * WorldContext. The framework creates the Executor, which runs an AssemblyRunner, and control then
 * passes through CollectionRunner, ClassRunner and MethodRunner. The links in between override
 * just the step that creates the next runner and leave the rest to their xunit base classes. The
 * world itself is made and disposed in MethodRunner.RunTestCaseAsync. An assembly opts in with a
 * TestFramework attribute that names this type.
 */
using System.Collections.Generic;
using System.Reflection;
using System.Threading;
using System.Threading.Tasks;
using Xunit.Abstractions;
using Xunit.Sdk;
using Zendrik.Engine;

namespace Zendrik.Testing;

/// <summary>
/// xunit as usual, except that every test case runs in a world of its own: a fresh
/// <see cref="WorldContext"/> is current from the test class's constructor through the test and its Dispose,
/// so tests in different classes can run side by side. Tests that share something outside the world (a
/// window, child processes, the environment, the console) are put in a serial collection instead.
/// </summary>
public sealed class OwnWorldTestFramework : XunitTestFramework
{
    /// <summary>
    /// Xunit creates the framework by reflection from the assembly's TestFramework attribute and
    /// passes in the sink for diagnostic messages.
    /// </summary>
    public OwnWorldTestFramework(IMessageSink messageSink) : base(messageSink) { }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor : XunitTestFrameworkExecutor
    {
        public Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
            : base(assemblyName, sourceInformationProvider, diagnosticMessageSink) { }

        /// <summary>
        /// The base method returns void, so an override that awaits has to be async void. The
        /// caller gets control back at the first incomplete await and learns of results and the end
        /// of the run from executionMessageSink.
        /// </summary>
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            // Awaiting the run inside this using scope keeps the runner undisposed until the last
            // test has finished.
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class AssemblyRunner : XunitTestAssemblyRunner
    {
        public AssemblyRunner(ITestAssembly testAssembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
            : base(testAssembly, testCases, diagnosticMessageSink, executionMessageSink, executionOptions) { }

        /// <summary>
        /// The new aggregator starts with the exceptions gathered so far, while those added during
        /// this collection stay out of its sibling collections. The class and method levels below
        /// do the same.
        /// </summary>
        protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource) =>
            new CollectionRunner(testCollection, testCases, DiagnosticMessageSink, messageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), cancellationTokenSource).RunAsync();
    }

    private sealed class CollectionRunner : XunitTestCollectionRunner
    {
        /// <summary>
        /// Held so that it can be handed to each ClassRunner.
        /// </summary>
        private readonly IMessageSink _diagnostics;

        public CollectionRunner(ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, IMessageBus messageBus, ITestCaseOrderer testCaseOrderer, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource)
            : base(testCollection, testCases, diagnosticMessageSink, messageBus, testCaseOrderer, aggregator, cancellationTokenSource) => _diagnostics = diagnosticMessageSink;

        /// <summary>
        /// CollectionFixtureMappings must go along, or test classes could no longer receive their
        /// collection's fixtures as constructor arguments.
        /// </summary>
        protected override Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases) =>
            new ClassRunner(testClass, @class, testCases, _diagnostics, MessageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), CancellationTokenSource, CollectionFixtureMappings).RunAsync();
    }

    private sealed class ClassRunner : XunitTestClassRunner
    {
        private readonly IMessageSink _diagnostics;

        public ClassRunner(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, IMessageBus messageBus, ITestCaseOrderer testCaseOrderer, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource, IDictionary<System.Type, object> collectionFixtureMappings)
            : base(testClass, @class, testCases, diagnosticMessageSink, messageBus, testCaseOrderer, aggregator, cancellationTokenSource, collectionFixtureMappings) => _diagnostics = diagnosticMessageSink;

        /// <summary>
        /// Fixtures among the constructor arguments already exist at this point, so they are
        /// created outside the world of any single test case.
        /// </summary>
        protected override Task<RunSummary> RunTestMethodAsync(ITestMethod testMethod, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases, object[] constructorArguments) =>
            new MethodRunner(testMethod, Class, method, testCases, _diagnostics, MessageBus, new ExceptionAggregator(Aggregator), CancellationTokenSource, constructorArguments).RunAsync();
    }

    private sealed class MethodRunner : XunitTestMethodRunner
    {
        public MethodRunner(ITestMethod testMethod, IReflectionTypeInfo @class, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, IMessageBus messageBus, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource, object[] constructorArguments)
            : base(testMethod, @class, method, testCases, diagnosticMessageSink, messageBus, aggregator, cancellationTokenSource, constructorArguments) { }

        /// <summary>
        /// The test class is constructed, run and disposed inside the base call, so all three see
        /// the new world. The await matters: returning the base task directly would dispose the
        /// world while the test was still running. A theory whose data xunit cannot serialise is
        /// one test case, so its rows share one world.
        /// </summary>
        protected override async Task<RunSummary> RunTestCaseAsync(IXunitTestCase testCase)
        {
            using var world = WorldContext.CreateFresh();
            return await base.RunTestCaseAsync(testCase);
        }
    }
}
