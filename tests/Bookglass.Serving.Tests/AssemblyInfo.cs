// scenes, the current world and the log are process-wide, so tests of one assembly run one at a time
[assembly: CollectionBehavior(DisableTestParallelization = true)]
