// The payment client keeps its deployment settings, the player id and the world it works with in class-level
// fields, and the tests set them for each client they make, so the payment tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
