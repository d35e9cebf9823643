// The game keeps single instances and the platform layer keeps statics: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
