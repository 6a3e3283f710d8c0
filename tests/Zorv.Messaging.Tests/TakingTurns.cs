// The client and the control center are process-wide: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
