// One program window at a time: Xvfb refuses some connections when several programs open at once.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
