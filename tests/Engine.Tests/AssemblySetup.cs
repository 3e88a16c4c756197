// Each test drives its own world, and the current world is process-wide: run the tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
