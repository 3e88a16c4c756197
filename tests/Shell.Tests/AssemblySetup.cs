// The shell's managers and the current world are process-wide: run the tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
