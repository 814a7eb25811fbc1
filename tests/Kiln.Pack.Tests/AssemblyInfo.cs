// Several test classes reset the process-wide engine world and load bundles by name: they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
