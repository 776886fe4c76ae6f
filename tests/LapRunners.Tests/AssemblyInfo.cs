// The game's shared objects belong to each test's scene (and preferences to its thread), so test classes
// run in parallel.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false)]
