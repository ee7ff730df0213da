// The runtime keeps one current engine and one log sink; tests that start hosts run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
