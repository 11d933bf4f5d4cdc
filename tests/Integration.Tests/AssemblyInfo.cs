// The app runs in child processes, each test over its own data folder, so tests run in parallel.
