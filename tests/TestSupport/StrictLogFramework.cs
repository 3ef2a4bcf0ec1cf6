using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Kerbside.TestSupport;

/// <summary>
/// The xunit framework every Kerbside test assembly runs under: a test passes only if nothing it did logged an
/// error, an assertion or an exception it had not declared (see <see cref="ExpectLog"/> and
/// <see cref="ExpectsLogAttribute"/>). Entries logged inside a frame never reach the test as exceptions, so without
/// this a component that throws would leave its test green.
/// </summary>
/// <remarks>Enable with <c>[assembly: TestFramework(StrictLogFramework.TypeName, StrictLogFramework.AssemblyName)]</c>.</remarks>
public sealed class StrictLogFramework : XunitTestFramework
{
    public const string TypeName = "Kerbside.TestSupport.StrictLogFramework";
    public const string AssemblyName = "Kerbside.TestSupport";

    public StrictLogFramework(IMessageSink messageSink) : base(messageSink)
    {
        LogWatch.Install();
    }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider source, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(assemblyName, source, diagnostics)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            string assembly = TestAssembly.Assembly.Name.Split(',')[0];
            using var runner = new AssemblyRunner(TestAssembly, TestShards.ForThisProcess(testCases, assembly), DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class AssemblyRunner(ITestAssembly assembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageSink execution, ITestFrameworkExecutionOptions options)
        : XunitTestAssemblyRunner(assembly, testCases, diagnostics, execution, options)
    {
        protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource) =>
            base.RunTestCollectionAsync(new StrictBus(messageBus), testCollection, testCases, cancellationTokenSource);
    }

    /// <summary>
    /// Watches the messages of each test: its start opens a log watch, and a pass is turned into a failure when the
    /// watch saw entries nobody declared, or a declared entry never came. Construction and disposal of the test
    /// class fall between the two, so what they log counts too.
    /// </summary>
    private sealed class StrictBus(IMessageBus inner) : IMessageBus
    {
        public bool QueueMessage(IMessageSinkMessage message)
        {
            TestShards.Observe(message);
            switch (message)
            {
                case ITestStarting starting:
                    LogWatch.Begin(starting.Test.DisplayName, Declared(starting.Test.TestCase.TestMethod.Method));
                    break;
                case ITestPassed passed:
                {
                    var problem = LogWatch.End();
                    if (problem is not null)
                    {
                        return inner.QueueMessage(new TestFailed(passed.Test, passed.ExecutionTime, passed.Output,
                            new[] { typeof(UnexpectedLogException).FullName! }, new[] { problem }, new[] { string.Empty }, new[] { -1 }));
                    }
                    break;
                }
                case ITestFailed failed:
                {
                    var problem = LogWatch.End();
                    if (problem is not null)
                    {
                        // The test failed anyway; say what it logged, the likely cause.
                        return inner.QueueMessage(new TestFailed(failed.Test, failed.ExecutionTime, failed.Output + problem + Environment.NewLine,
                            failed.ExceptionTypes, failed.Messages, failed.StackTraces, failed.ExceptionParentIndices));
                    }
                    break;
                }
                case ITestSkipped:
                    LogWatch.End();
                    break;
            }
            return inner.QueueMessage(message);
        }

        public void Dispose() => inner.Dispose();

        private static IReadOnlyList<ExpectsLogAttribute> Declared(IMethodInfo method)
        {
            var list = new List<ExpectsLogAttribute>();
            var runtime = method.ToRuntimeMethod();
            if (runtime is null) return list;
            list.AddRange(runtime.GetCustomAttributes<ExpectsLogAttribute>(true));
            if (runtime.DeclaringType is { } type) list.AddRange(type.GetCustomAttributes<ExpectsLogAttribute>(true));
            return list;
        }
    }
}

/// <summary>Stands for the entries a test logged but did not declare, in its failure report.</summary>
public sealed class UnexpectedLogException : Exception
{
    public UnexpectedLogException() { }
    public UnexpectedLogException(string message) : base(message) { }
    public UnexpectedLogException(string message, Exception inner) : base(message, inner) { }
}
