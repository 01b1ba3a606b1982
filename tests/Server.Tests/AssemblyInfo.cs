// The data folder and the stage catalogue's pieces are process-wide: the service tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
