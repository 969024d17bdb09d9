// The engine's kits are process-wide (one loop, one scene), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
