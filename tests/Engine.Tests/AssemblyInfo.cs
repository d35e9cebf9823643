// The platform layer keeps its world, clock and tweens in statics: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
