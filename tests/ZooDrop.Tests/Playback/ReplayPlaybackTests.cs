using System.Numerics;
using Game;
using MainScene.Popups;
using Platform;
using Platform.Device;
using Platform.Storage;
using Replays;
using Scenes;
using Services;
using Utilities;
using ZooDrop.Tests.Gameplay;

namespace ZooDrop.Tests.Playback;

/// <summary>
/// A replay watched in the play scene: the game as it was played (its score as the HUD grows it,
/// its end and its board to the bit), at any speed and through pauses, with nothing of it reaching
/// the player's store or the outside services, and the way back at its end.
/// </summary>
public sealed class ReplayPlaybackTests
{
    /// <summary>Every key the player store keeps, for comparing the player's store before and after.</summary>
    private static readonly string[] PlayerKeys =
    [
        PlayerService.MusicVolumeKey, PlayerService.SoundVolumeKey, PlayerService.VibrateKey, PlayerService.firstPlayKey,
        PlayerService.levelKey, PlayerService.scoreKey, PlayerService.playCountKey, PlayerService.popupRateKey,
        PlayerService.rewardKey, PlayerService.CurrentScoreKey, PlayerService.DictCurrentFruitKey,
        PlayerService.NewFruitSpawnKey, PlayerService.skillKey, PlayerService.coinKey, PlayerService.canReviveKey,
        PlayerService.NumDropKey, PlayerService.HasKnifeKey, PlayerService.NewAnimalOfferedKey,
    ];

    private static string StoreOf(InMemorySettingsStore store) =>
        store.Count + ";" + string.Join(";", PlayerKeys.Select(k => k + "=" + (store.HasKey(k)
            ? store.GetString(k, "") + "|" + store.GetInt(k, int.MinValue) + "|" + store.GetFloat(k, float.NaN).ToString("R", System.Globalization.CultureInfo.InvariantCulture)
            : "-")));

    /// <summary>
    /// A board near its end, kept as going home keeps it: large animals of different levels piled
    /// in the box, so that a few drops bring the pile over the line.
    /// </summary>
    internal static void StoreNearlyFullBoard(PlayerService player)
    {
        (int Level, float X, float Y)[] pile =
        [
            (10, -2.2f, -4.1f), (9, 2.5f, -4.4f), (8, -2.7f, 0.2f), (7, 2.9f, -0.6f),
            (6, 0.2f, -0.4f), (5, -3.3f, 3.0f), (4, 3.4f, 2.2f), (3, 0.9f, 2.2f),
        ];
        player.DictCurrentFruit = pile.ToDictionary(p => PlayerService.BoardKey(p.X, p.Y, 0f), p => p.Level);
        player.CurrentScore = 480;
        player.SaveNumDrop(60);
        for (int level = 0; level < LevelTable.Radii.Length; level++) player.MarkNewAnimalOffered(level);
    }

    /// <summary>The game with in-memory outside services, its store seeded with a board near its end.</summary>
    private static GameFixture NearlyOverGame(int seed)
    {
        var store = new InMemorySettingsStore();
        var game = new GameFixture(settings: store, start: false, setup: new GameSetup { Seed = seed },
            outside: r => OutsideServices.InMemory(r, "device-playback"));
        StoreNearlyFullBoard(game.Player);
        game.Player.SetHighScore(900);
        game.Load();
        return game;
    }

    /// <summary>Plays the game to its end by clicks across the box; the continue panel is left to run out. The replay of what was played.</summary>
    private static Replay PlayToTheEnd(GameFixture game)
    {
        var c = game.Controller;
        var actions = new List<ReplayAction>();
        c.ActionTaken += actions.Add;
        int ended = 0;
        c.GameEnded += () => ended++;
        for (int i = 0; i < 400 && ended == 0; i++)
        {
            if (c.currAnimal != null && c.canTouch && !c.isLose && !c.isShowPopup)
            {
                game.Pointer.Click(game.ScreenOf(new Vector2(i % 3 == 0 ? -3.9f : i % 3 == 1 ? 3.9f : 0.4f, 0)));
            }
            game.Run(0.25);
        }
        Assert.Equal(1, ended);
        return new Replay
        {
            Build = ReplayBuild.Current,
            RulesVersion = ReplayBuild.RulesVersion,
            Seed = c.Seed,
            PlayedAt = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000),
            Start = c.StartState!,
            Claims = c.Claims(),
            Actions = actions.ToArray(),
        };
    }

    [Fact]
    public void A_game_watched_from_its_end_plays_as_it_was_played_and_leaves_no_mark()
    {
        using var game = NearlyOverGame(seed: 3);
        var replay = PlayToTheEnd(game);
        Assert.True(replay.Claims.Ended);
        Assert.True(replay.Claims.Score > 480, $"the game scored nothing: {replay.Claims}");
        game.Run(1);

        string store = StoreOf(game.Settings);
        var analytics = (Platform.Analytics.JsonLinesAnalytics)game.Runtime.GetFacility<Platform.Analytics.IAnalyticsSdk>()!;
        int events = analytics.Lines.Count;
        int submitted = game.Log.Count(l => l.Contains("Successfully submitted score", StringComparison.Ordinal));
        int adsAsked = game.Log.Count(l => l.Contains("Interstitial!", StringComparison.Ordinal) || l.Contains("REWARD!", StringComparison.Ordinal));

        var mediation = AdMediationService.Instance!;
        mediation.ShowBannerAds();
        Assert.True(mediation.BannerShown);

        var session = ReplayPlayback.Watch(game.Runtime, replay, ReplayOrigin.EndPanel);
        Assert.False(mediation.BannerShown);
        Assert.True(game.RunUntil(() => session.Controller is { IsStarted: true }, 2), "the replay's play scene never started");
        var c = session.Controller!;
        Assert.True(c.IsPlayback);
        Assert.NotSame(game.Scene.View, null);
        var bar = session.Bar!;
        // The boosters and the pause give way to the bar.
        Assert.False(game.Scene.View.btnBooters[0]!.SceneObject.ActiveInHierarchy);
        Assert.False(game.Scene.View.pauseButton!.SceneObject.ActiveInHierarchy);

        // The HUD's score grows as it grew; half way through, faster.
        var shown = new List<int>();
        bool sped = false;
        for (int i = 0; i < 20_000 && !bar.IsFinishedShown; i++)
        {
            game.Step();
            if (int.TryParse(game.Scene.View.scoreText!.Value, out int s) && (shown.Count == 0 || shown[^1] != s)) shown.Add(s);
            if (!sped && c.Step > replay.Claims.Steps / 2)
            {
                bar.SetSpeed(4);
                sped = true;
                Assert.Equal(4f, game.Runtime.Clock.TimeScale);
            }
        }
        Assert.True(bar.IsFinishedShown, "the replay never came to its end");
        Assert.Equal(replay.Claims, c.Claims());
        game.Run(1);
        Assert.Equal(replay.Claims.Score, int.Parse(game.Scene.View.scoreText!.Value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(shown.Count >= 3, "the score did not grow on screen: " + string.Join(", ", shown));
        Assert.Equal(shown.Order(), shown);
        Assert.Equal(1f, game.Runtime.Clock.TimeScale);

        // Nothing of it went anywhere.
        Assert.Equal(store, StoreOf(game.Settings));
        Assert.Equal(events, analytics.Lines.Count);
        Assert.Equal(submitted, game.Log.Count(l => l.Contains("Successfully submitted score", StringComparison.Ordinal)));
        Assert.Equal(adsAsked, game.Log.Count(l => l.Contains("Interstitial!", StringComparison.Ordinal) || l.Contains("REWARD!", StringComparison.Ordinal)));

        // Back: the end panel over the replay's last board, and still nothing submitted or stored.
        bar.onBack!();
        game.Run(1);
        var end = game.Scene.View.endGamePopup!;
        Assert.True(end.SceneObject.ActiveInHierarchy);
        Assert.Equal(replay.Claims.Score, end.ShownScore);
        Assert.True(end.watchButton!.SceneObject.ActiveInHierarchy);
        Assert.Equal(store, StoreOf(game.Settings));
        Assert.Equal(submitted, game.Log.Count(l => l.Contains("Successfully submitted score", StringComparison.Ordinal)));

        // Play again is a game of the player's own: the store and the outside services are its again.
        end.playAgainButton!.OnClick.Invoke();
        game.RunThroughLoading();
        game.Run(1);
        Assert.Null(ReplayPlayback.Of(game.Runtime));
        Assert.False(Services.ReplayOnScreen.IsOn(game.Runtime));
        Assert.False(game.Player.IsDiverted);
        Assert.False(game.Controller.IsPlayback);
        Assert.True(mediation.BannerShown);
        Assert.True(analytics.Lines.Count > events, "the game after the replay reported nothing");
    }

    [Fact]
    public void Paused_the_replay_stands_still_and_each_speed_runs_that_many_steps_a_frame()
    {
        using var game = NearlyOverGame(seed: 4);
        var replay = PlayToTheEnd(game);
        var session = ReplayPlayback.Watch(game.Runtime, replay, ReplayOrigin.Menu);
        Assert.True(game.RunUntil(() => session.Controller is { IsStarted: true }, 2));
        var c = session.Controller!;
        var bar = session.Bar!;
        game.Run(0.5);

        bar.TogglePause();
        Assert.True(bar.Paused);
        int at = c.Step;
        game.Run(1);
        Assert.Equal(at, c.Step);

        foreach (int speed in PlaybackBar.Speeds)
        {
            bar.SetSpeed(speed);
            Assert.False(bar.Paused);
            int before = c.Step;
            game.Step(30);
            Assert.InRange(c.Step - before, 30 * speed - 1, 30 * speed + 1);
        }

        // Back, from the menu's replay, is the menu; the player's store is theirs again.
        bar.onBack!();
        Assert.Null(ReplayPlayback.Of(game.Runtime));
        Assert.False(game.Player.IsDiverted);
        Assert.False(Services.ReplayOnScreen.IsOn(game.Runtime));
        Assert.Equal(1f, game.Runtime.Clock.TimeScale);
    }
}
