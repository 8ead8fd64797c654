// One display, one game window at a time: the tests drive the real window and read its pixels.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
