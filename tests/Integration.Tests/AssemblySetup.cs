// Whole launches share the process's managers and current world: run the tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
