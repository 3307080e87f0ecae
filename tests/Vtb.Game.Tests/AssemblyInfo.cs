// Each test builds its own world and the persistent objects' slots belong to the world, so test classes run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
