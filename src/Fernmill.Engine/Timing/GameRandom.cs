namespace Fernmill.Engine.Timing;

/// <summary>The game's one random source; seeded for reproducible runs and tests. Each game has its own.</summary>
public static class GameRandom
{
    private sealed class State
    {
        public Random Random = new();
    }

    private static Random R => StateRoot.Current.State<State>().Random;

    public static void Seed(int seed) => StateRoot.Current.State<State>().Random = new Random(seed);

    /// <summary>Back to an unseeded source for the current game.</summary>
    public static void Reset() => StateRoot.Current.State<State>().Random = new Random();

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : R.Next(min, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)R.NextDouble() * (max - min);

    public static float Value => (float)R.NextDouble();

    public static void Shuffle<T>(IList<T> list)
    {
        var random = R;
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
