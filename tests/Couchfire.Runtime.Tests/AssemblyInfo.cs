// Every test runs an engine, and only one engine runs at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
