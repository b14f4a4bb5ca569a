// The manager's singleton state is static: client tests share it and must run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
