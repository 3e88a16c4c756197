// One process has one window and one current world: the window tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
