// Tests share the process-wide runtime, log and preference store, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
