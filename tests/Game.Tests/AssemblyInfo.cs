// The game's holders of process-wide state (its singletons, caches and settings) are shared by
// the whole process, so every GameTest runs in the collection "game", one at a time, after the
// holders' resets; test classes outside it run beside it.
