// Every test makes its own engine and Lua state, so tests run in parallel.
