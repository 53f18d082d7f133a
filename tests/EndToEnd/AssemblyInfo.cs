// Each class is a collection, and collections run in parallel: the clients run as their own processes
// against servers of their own on free loopback ports. The one test that runs the sample game on the
// engine's process-wide state in this process is alone in its collection.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
