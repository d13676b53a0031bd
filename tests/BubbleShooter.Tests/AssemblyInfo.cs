// Every test class is a collection of its own, and the collections run side by side: each game
// under test is an engine with its own managers, data folder, node port and X display. What
// shares a part of the process or the machine is a named collection that says why.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
[assembly: TestCollectionOrderer("BubbleShooter.Tests.LongestFirst", "BubbleShooter.Tests")]
