// Engine and framework state is process-wide, so tests in this project run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
