// The engine, the preference store and the economy's statics are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// An error logged during a test fails it unless the test expects it (TestLog.Expect).
[assembly: Boardburst.Testing.FailOnLoggedErrors]
