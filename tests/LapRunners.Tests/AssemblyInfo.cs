// The game keeps shared singletons and static events, so test classes run one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
