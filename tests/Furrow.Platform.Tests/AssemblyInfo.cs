// The control scheme and a few other engine-wide settings are static; tests that set them must not race.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
