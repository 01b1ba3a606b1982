using Rallyline.Platform;
// Components reach the current world and the log through statics, so tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
