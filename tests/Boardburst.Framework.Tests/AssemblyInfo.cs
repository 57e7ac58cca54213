// The engine is process-wide state: tests that drive it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// An error logged during a test fails it unless the test expects it (TestLog.Expect).
[assembly: Boardburst.Testing.FailOnLoggedErrors]
