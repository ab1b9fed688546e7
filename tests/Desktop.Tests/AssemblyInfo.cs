// Tests run in parallel: each world, with its state, belongs to the thread that runs it. The window tests are a
// collection of their own that runs alone (see WindowCollection).
