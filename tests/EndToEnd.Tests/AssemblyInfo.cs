// The engine runtime is process-wide: tests in one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// Every error, assertion and exception logged during a test fails it unless the test declares it.
[assembly: TestFramework(StrictLogFramework.TypeName, StrictLogFramework.AssemblyName)]
