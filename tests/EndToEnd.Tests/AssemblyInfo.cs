// Serial: the tests start desktop processes on the back end's fixed port and windows on one display, and the few pure ones take milliseconds.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
