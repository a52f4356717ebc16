using Platform;

namespace Game;

/// <summary>
/// The play scene's source of chance: the next-animal draw and the face changes. The engine's range
/// draws: a float in [min, max] with both ends included, an int in [min, max).
/// Tests and the bot plug in a seeded or scripted one.
/// </summary>
public interface IGameRandom
{
    /// <summary>A uniformly distributed float in [min, max], both ends included.</summary>
    float Range(float min, float max);

    /// <summary>A uniformly distributed int in [min, maxExclusive); min when the range is empty.</summary>
    int Range(int min, int maxExclusive);
}

/// <summary>The default source: System.Random, seeded or not.</summary>
public sealed class GameRandom : IGameRandom
{
    // 2^24 + 1 evenly spaced values from 0 to 1 inclusive: both ends can come out, as the engine's
    // float range draw allows, and every value is exact in a 32-bit float.
    private const int Steps = 1 << 24;

    private readonly Random random;

    public GameRandom() => random = new Random();

    public GameRandom(int seed) => random = new Random(seed);

    /// <summary>Draws from <paramref name="source"/> (a test's fixed one).</summary>
    public GameRandom(Random source) => random = source;

    /// <summary>The source of chance of a runtime: the one plugged in, else an unseeded one made on first use and kept.</summary>
    public static IGameRandom Of(Runtime runtime)
    {
        var source = runtime.GetFacility<IGameRandom>();
        if (source != null) return source;
        source = new GameRandom();
        Use(runtime, source);
        return source;
    }

    /// <summary>Plugs a seeded or scripted source into a runtime; every game it starts from now on draws from it.</summary>
    public static void Use(Runtime runtime, IGameRandom source) => runtime.SetFacility(source);

    public float Range(float min, float max)
    {
        float t = random.Next(0, Steps + 1) / (float)Steps;
        return min + (max - min) * t;
    }

    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);
}
