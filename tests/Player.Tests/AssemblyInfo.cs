// Each window run of the program gets a virtual display of its own (KilnProcess), so the tests run
// in parallel; a few at a time, since every run is a whole program starting up.
[assembly: Xunit.CollectionBehavior(MaxParallelThreads = 4)]
