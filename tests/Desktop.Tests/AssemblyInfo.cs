// The host and the scenes reach the current world and the log through statics, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
