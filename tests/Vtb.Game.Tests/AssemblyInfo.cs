// Game tests share the static instance slots of the persistent objects, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
