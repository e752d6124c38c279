// Every server test runs its own server on a free loopback port with its own data folder (and its own
// PostgreSQL schema), so test classes may run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
