// One game at a time: the tests share one X display and one audio sink.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
