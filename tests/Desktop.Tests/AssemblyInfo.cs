// The engine keeps class-wide state and the window tests share the virtual display, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
