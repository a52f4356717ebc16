using Platform;

namespace Game;

/// <summary>
/// A source of chance of the play scene. The engine's range draws: a float in [min, max] with both
/// ends included, an int in [min, max). A game has two: the rules' one, seeded once per game and drawn
/// only by what changes the board (<see cref="GameRandom.ForGame"/>), and one for what is only drawn on
/// screen (<see cref="GameRandom.Presentation"/>). Tests plug in a seeded or scripted one of either.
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

    /// <summary>
    /// A source that draws the same sequence for the same seed in every process of the same build
    /// (System.Random's seeded generator is fixed for a given seed).
    /// </summary>
    public GameRandom(int seed) => random = new Random(seed);

    /// <summary>Draws from <paramref name="source"/> (a test's fixed one).</summary>
    public GameRandom(Random source) => random = source;

    /// <summary>
    /// The rules' source of a game with <paramref name="seed"/>: a test's plugged one
    /// (<see cref="Use"/>) when there is one, else a fresh one seeded with it.
    /// </summary>
    public static IGameRandom ForGame(Runtime runtime, int seed) => runtime.GetFacility<IGameRandom>() ?? new GameRandom(seed);

    /// <summary>The rules' source plugged into a runtime, else an unseeded one made on first use and kept.</summary>
    public static IGameRandom Of(Runtime runtime)
    {
        var source = runtime.GetFacility<IGameRandom>();
        if (source != null) return source;
        source = new GameRandom();
        Use(runtime, source);
        return source;
    }

    /// <summary>Plugs a seeded or scripted rules' source into a runtime; every game it starts from now on draws from it.</summary>
    public static void Use(Runtime runtime, IGameRandom source) => runtime.SetFacility(source);

    /// <summary>The runtime's source for presentation (the faces), unseeded unless a test plugged one in.</summary>
    public static IGameRandom Presentation(Runtime runtime)
    {
        var plugged = runtime.GetFacility<PresentationSource>();
        if (plugged != null) return plugged.Source;
        var made = new PresentationSource(new GameRandom());
        runtime.SetFacility(made);
        return made.Source;
    }

    /// <summary>Plugs a source for presentation into a runtime.</summary>
    public static void UsePresentation(Runtime runtime, IGameRandom source) => runtime.SetFacility(new PresentationSource(source));

    // Its own type, so that it never stands in for the rules' source.
    private sealed class PresentationSource(IGameRandom source)
    {
        public readonly IGameRandom Source = source;
    }

    public float Range(float min, float max)
    {
        float t = random.Next(0, Steps + 1) / (float)Steps;
        return min + (max - min) * t;
    }

    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);
}
