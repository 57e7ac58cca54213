// The engine, the preference store and the economy's statics are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
