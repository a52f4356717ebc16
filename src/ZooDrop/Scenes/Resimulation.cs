using Game;
using Platform;
using Platform.Audio;
using Platform.Rendering;
using Platform.Storage;
using Replays;
using Utilities;

namespace Scenes;

/// <summary>
/// A game played again headless from its replay, as fast as the machine allows: a runtime of its own
/// with the services as boot makes them (a player store in memory, silent audio), the real play scene
/// set up with the replay's seed and start and fed its actions at their steps, run to its end or to
/// the last step it claims. Nothing is drawn and no pointer is read. What the game came to is what
/// <see cref="ReplayVerification"/> compares with the file's claims.
/// </summary>
public static class Resimulation
{
    /// <summary>
    /// The frame the re-simulation runs in: the clock's longest, six fixed steps. Only presentation
    /// follows frames, so fewer of them cost less and change nothing in the box.
    /// </summary>
    public const double FrameSeconds = 0.1;

    public static ReplayOutcome Run(Replay replay) => Run(replay, FrameSeconds);

    /// <summary>The same with frames of <paramref name="frameSeconds"/> (a test's 1/30, 1/60 or 1/144).</summary>
    public static ReplayOutcome Run(Replay replay, double frameSeconds) => Run(replay, frameSeconds, null)!.Value;

    /// <summary>
    /// The same, stopped early once <paramref name="stop"/> says so (asked before every frame): then
    /// null. A server verifying replays bounds each one's processor time this way. With
    /// <paramref name="quiet"/> the game played again writes nothing to the log (a check of a score
    /// leaves no lines of a game nobody played).
    /// </summary>
    public static ReplayOutcome? Run(Replay replay, double frameSeconds, Func<bool>? stop, bool quiet = false)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (!(frameSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(frameSeconds));
        var settings = new InMemorySettingsStore();
        using var runtime = new Runtime { Settings = settings, QuietLog = quiet };
        runtime.UseAudio(new NullAudioDevice());
        SpriteLibrary.Use(runtime, Path.Combine(ZooDropGame.AssetsRoot, "art"));
        HeadlessServices.Create(runtime, settings, new Vibration());

        GamePlaySceneRefs? refs = null;
        runtime.Scenes.Register(Constants.GameScene, s => refs = GamePlayScene.Build(s, GamePlaySceneOptions.Default));
        GameSetup.Use(runtime, new GameSetup
        {
            Seed = replay.Seed,
            Start = replay.Start,
            Playback = replay.Actions,
            LastStep = Math.Max(replay.Claims.Steps, 0),
        });
        runtime.Scenes.LoadSceneNow(Constants.GameScene);
        var controller = (refs ?? throw new InvalidOperationException("The play scene was not built.")).Controller;

        // The game stops at its last step at the latest; the bound only guards against a game that
        // never starts.
        double seconds = (replay.Claims.Steps + 2.0 * ReplayBuild.StepsPerSecond) / ReplayBuild.StepsPerSecond;
        long frames = (long)Math.Ceiling(seconds / Math.Min(frameSeconds, runtime.Clock.MaxDeltaTime)) + 10;
        for (long i = 0; i < frames && !controller.IsOver; i++)
        {
            if (stop != null && stop()) return null;
            runtime.Step(frameSeconds);
        }
        if (!controller.IsOver) throw new InvalidOperationException($"The game did not reach step {replay.Claims.Steps}.");

        var c = controller.Claims();
        return new ReplayOutcome(c.Score, c.Steps, c.Drops, c.Ended, c.BoardDigest);
    }
}
