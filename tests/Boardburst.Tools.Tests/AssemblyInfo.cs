// The engine is process-wide state: tests that drive it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
