// Each test host owns its game's state (see StateRoot), so test classes run in parallel.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

namespace Fernmill.Game.Tests;

/// <summary>Tests that hold the wall clock to a budget run alone, after the others, so a busy machine does not fail them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TimedCollection
{
    public const string Name = "Timed";
}

/// <summary>
/// The base panels' tests failed now and then beside other classes (a button found not pressable right after a
/// click, twice in seven parallel runs) and pass alone; until the shared cause is found they run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}
