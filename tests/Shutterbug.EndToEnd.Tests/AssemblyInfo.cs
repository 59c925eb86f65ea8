// Test classes run side by side: every app run is a process of its own with its own settings folder,
// and one X display takes several windows at once.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
