// The engine keeps one current player per process, so tests that drive it cannot run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
