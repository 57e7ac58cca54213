// The engine is process-wide state and there is one window per process: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// An error logged during a test fails it unless the test expects it (TestLog.Expect).
[assembly: Boardburst.Testing.FailOnLoggedErrors]
