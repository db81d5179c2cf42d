// Engine state (the current world, the panel slots, the singletons) is process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
