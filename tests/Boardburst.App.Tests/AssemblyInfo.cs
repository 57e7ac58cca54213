[assembly: CollectionBehavior(DisableTestParallelization = true)]

// An error logged during a test fails it unless the test expects it (TestLog.Expect).
[assembly: Boardburst.Testing.FailOnLoggedErrors]
