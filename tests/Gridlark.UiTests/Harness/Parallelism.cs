// Each window test runs a game (often with its own server) on a software-rendered display: side by side they starve
// one another's frames on a loaded machine, and their timeouts then measure the neighbours, not the game.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
