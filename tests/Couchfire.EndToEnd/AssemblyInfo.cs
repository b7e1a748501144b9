// Games share static state (live instances, callback lists), so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
