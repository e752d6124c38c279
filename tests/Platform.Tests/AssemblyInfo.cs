// The engine and the game keep class-wide state (the running host, scene singletons), so the tests of one
// assembly run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
