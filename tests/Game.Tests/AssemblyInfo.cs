// The save tree and the engine facades are process-wide; game tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
