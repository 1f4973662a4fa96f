// The engine, the singletons and the settings are process-wide, so test classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
