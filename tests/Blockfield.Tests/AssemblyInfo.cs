// The game reaches its singletons, the block tables and the noise seed through static
// fields, so test classes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
