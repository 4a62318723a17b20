// GameData, the data directory and the clock are process-wide: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
