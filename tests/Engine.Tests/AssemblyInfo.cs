// Every test makes its own engine, so tests run in parallel; the window tests share the one
// window a process can have and run one at a time in their own collection (WindowCollection).
