// Engine.Current is one global, as the game's code expects; tests that build engines run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
