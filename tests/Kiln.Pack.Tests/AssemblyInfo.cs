// Packer tests reset the process-wide engine world (and the model tests draw in it): one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
