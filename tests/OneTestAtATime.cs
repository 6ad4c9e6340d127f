// The engine, the web session and the settings are process-wide: game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true, MaxParallelThreads = 1)]
