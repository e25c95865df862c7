// Each test host owns its game's state (see StateRoot), so test classes run in parallel.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

namespace Fernmill.Game.Tests;

/// <summary>Tests that hold the wall clock to a budget run alone, after the others, so a busy machine does not fail them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TimedCollection
{
    public const string Name = "Timed";
}
