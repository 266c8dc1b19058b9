// The game's components register class-level singletons, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
