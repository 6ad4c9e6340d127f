// Game tests drive the engine's process-wide state (scenes, clocks, services); they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
