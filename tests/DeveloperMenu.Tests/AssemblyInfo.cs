// The menu keeps process-wide state (the live menu, the context tracker, the default opacity, the preference
// store): its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
