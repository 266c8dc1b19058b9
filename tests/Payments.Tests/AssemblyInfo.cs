// The payment client keeps its settings in class-level fields and reaches the engine through Runtime.Current,
// so the payment tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
