// The engine layer keeps process-wide state (the loop, the scene, the log handlers); tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
