// Every test makes its own engine and the host's managers, settings and switches live in it, so
// tests of this assembly run in parallel.
