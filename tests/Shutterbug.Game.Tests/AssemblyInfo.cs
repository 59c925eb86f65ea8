// The platform keeps process-wide state (scene, loop, time); tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
