// Each test runs in an engine context of its own (EngineTest), so the classes run in parallel; the
// window tests share the one window the process can have, in the collection "window".
