using Xunit;

// Game code keeps single-instance components in static slots and the log capture is static:
// tests running side by side would see each other's objects and lines.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
