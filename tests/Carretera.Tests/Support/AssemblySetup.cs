// The engine keeps its world, clock, random source and settings in static state, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
