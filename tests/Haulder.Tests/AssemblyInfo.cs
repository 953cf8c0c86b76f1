// The game keeps process-wide singletons (as its engine model does), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
