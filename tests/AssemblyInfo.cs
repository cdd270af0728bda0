// The game keeps its state in statics (settings, log, localisation), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
