// The game keeps state in static fields by design; its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
