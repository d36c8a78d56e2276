// Class-wide state (World.Current) belongs to the newest world, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
