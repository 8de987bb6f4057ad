namespace Kerlo.Platform.Scenes;

/// <summary>The one seedable source of every random number of the game (one per context).</summary>
public static class GameRandom
{
    public static void Seed(int seed) => EngineContext.Current.random = new Random(seed);

    /// <summary>Integer from min (inclusive) to max (exclusive).</summary>
    public static int Range(int minInclusive, int maxExclusive) => EngineContext.Current.random.Next(minInclusive, maxExclusive);

    /// <summary>Real from min to max, both included.</summary>
    public static float Range(float min, float max) => min + (float)EngineContext.Current.random.NextDouble() * (max - min);

    public static float value => (float)EngineContext.Current.random.NextDouble();
}
