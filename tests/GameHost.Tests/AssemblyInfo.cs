// The engine runtime is process-wide: tests that create one must not run side by side.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
