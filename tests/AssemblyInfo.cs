// Test classes run side by side. Engines, their languages and settings, the device bridge and log
// captures belong to each test; the few tests that need the machine or the process to themselves
// are in the collections of tests/Support/Collections.cs.
