// The client's long-lived roles are process-wide single instances, so client tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
