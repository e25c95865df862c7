// Engine and game state is process-wide (the current world, time, the event bus): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
