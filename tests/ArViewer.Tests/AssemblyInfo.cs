// Each test makes its own engine and context (folders, service address, log); test classes run side by side.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false)]
