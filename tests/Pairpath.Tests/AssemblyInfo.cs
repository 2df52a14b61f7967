// The game keeps its state in class-wide fields, so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
