// The app's controllers are singletons held in statics, so its tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
