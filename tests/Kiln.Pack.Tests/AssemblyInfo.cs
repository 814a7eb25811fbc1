// Each test packs into a folder of its own and runs its engine context (PackFolderTest), so the classes run in parallel.
