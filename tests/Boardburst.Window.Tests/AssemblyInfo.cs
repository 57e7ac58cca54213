// The engine is process-wide state and there is one window per process: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
