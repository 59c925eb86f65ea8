// The platform keeps process-wide state and the window tests share one display.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
