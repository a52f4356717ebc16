using Game;
using Platform.Storage;
using Replays;
using Scenes;
using Services;
using Utilities;
using ZooDrop.Tests.Gameplay;

namespace ZooDrop.Tests.Daily;

/// <summary>
/// The daily game: the day's seed, the fixed start whatever the player owns, its own saved board
/// beside the ordinary game's (resumed after a restart, cleared by a new day), and no boosters.
/// </summary>
public sealed class DailyGameTests : IDisposable
{
    private static readonly DateOnly Day = new(2027, 1, 4);
    private static readonly DateTimeOffset Morning = new(2027, 1, 4, 9, 30, 0, TimeSpan.Zero);

    private readonly List<GameFixture> games = new();

    public void Dispose()
    {
        foreach (var g in games) g.Dispose();
    }

    /// <summary>What an ordinary game in progress leaves in the store: coins, boosters, revive, best, a board of two and its score.</summary>
    private static InMemorySettingsStore PlayersStore()
    {
        var store = new InMemorySettingsStore();
        store.SetInt(PlayerService.coinKey, 7);
        store.SetString(PlayerService.skillKey, "3~2~1~4");
        store.SetInt(PlayerService.canReviveKey, 1);
        store.SetInt(PlayerService.scoreKey, 900);
        store.SetInt(PlayerService.firstPlayKey, 1);
        store.SetString(PlayerService.DictCurrentFruitKey, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, int>
        {
            [PlayerService.BoardKey(-2f, GameFixture.Floor(3), 0f)] = 3,
            [PlayerService.BoardKey(2f, GameFixture.Floor(5), 0f)] = 5,
        }));
        store.SetInt(PlayerService.CurrentScoreKey, 120);
        return store;
    }

    private GameFixture Daily(InMemorySettingsStore store, DateTimeOffset now)
    {
        var game = new GameFixture(settings: store, start: false);
        games.Add(game);
        WallClock.Use(game.Runtime, new FixedClock(now));
        DailyPlay.Begin(game.Runtime, DailyPlay.Today(game.Runtime));
        game.Load();
        return game;
    }

    private static Dictionary<string, string> Ordinary(InMemorySettingsStore store) =>
        DailyStore.GameKeys.Where(store.HasKey).ToDictionary(k => k, k => store.GetString(k, store.GetInt(k).ToString(System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void The_days_game_has_the_days_seed_and_the_fixed_start_whatever_the_player_owns()
    {
        var store = PlayersStore();
        var game = Daily(store, Morning);
        var c = game.Controller;

        Assert.Equal(DailyChallenge.SeedFor(Day), c.Seed);
        var start = c.StartState!;
        Assert.Equal((0, false, false, 0, 0), (start.Coins, start.ReviveAllowed, start.FirstPlay, start.Board.Count, start.Score));
        Assert.All(start.Boosters, n => Assert.Equal(0, n));
        Assert.Empty(c.animalList);
        // No booster to press; the day is written where they were.
        Assert.All(game.Scene.View.btnBooters, b => Assert.False(b!.SceneObject.ActiveSelf));
        Assert.True(game.Scene.View.dailyLabel!.SceneObject.ActiveInHierarchy);
        Assert.Contains("4 January 2027", game.Scene.View.dailyLabel.Value);
    }

    [Fact]
    public void Two_players_get_the_same_animals_on_one_day_and_another_seed_the_next()
    {
        static List<int> Animals(GameFixture g)
        {
            var seen = new List<int> { g.Controller.currAnimal!.animalLevel, g.Controller.nextAnimal };
            for (int i = 0; i < 8; i++)
            {
                g.Controller.Submit(ReplayAction.Drop(0, -3f + i * 0.8f));
                g.Run(1.2);
                seen.Add(g.Controller.nextAnimal);
            }
            return seen;
        }
        var first = Animals(Daily(new InMemorySettingsStore(), Morning));
        // Another player, who owns boosters and coins and has a game of his own in progress, later that day.
        var second = Animals(Daily(PlayersStore(), Morning.AddHours(10)));
        Assert.Equal(first, second);
        Assert.NotEqual(DailyChallenge.SeedFor(Day), Daily(new InMemorySettingsStore(), Morning.AddDays(1)).Controller.Seed);
    }

    [Fact]
    public void The_daily_board_is_kept_apart_resumed_after_a_restart_and_the_ordinary_game_is_untouched()
    {
        var store = PlayersStore();
        var before = Ordinary(store);
        var game = Daily(store, Morning);
        game.Place(1, 0f, GameFixture.Floor(1));
        game.Place(4, 3f, GameFixture.Floor(4));
        game.Run(1.5);
        game.Runtime.SendFocus(false);

        // Kept under the daily's keys, for this day; the ordinary game's keys as they were.
        Assert.Equal("2027-01-04", store.GetString(DailyStore.DayKey));
        var daily = new PlayerService(new DailyStore(store));
        Assert.Equal([1, 4], daily.DictCurrentFruit.Values.Order());
        Assert.Equal(string.Join(", ", before), string.Join(", ", Ordinary(store)));
        Assert.True(DailyStore.HasGameInProgress(store, Day));
        game.Dispose();
        games.Remove(game);

        // The window closed and opened again: the daily resumes with its own board.
        var again = Daily(store, Morning.AddHours(2));
        Assert.Equal([1, 4], again.Controller.animalList.Select(a => a.animalLevel).Order());
        Assert.Equal(DailyChallenge.SeedFor(Day), again.Controller.Seed);
        again.Dispose();
        games.Remove(again);

        // Once the daily's scene is gone the player's own store is the one read: the ordinary game comes back whole.
        var ordinary = new GameFixture(settings: store);
        games.Add(ordinary);
        Assert.Equal([3, 5], ordinary.Controller.animalList.Select(a => a.animalLevel).Order());
        Assert.Equal((7, 900, 120), (ordinary.Player.Coin, ordinary.Player.GetHighScore(), ordinary.Controller.score));
        Assert.Equal([3, 2, 1, 4], ordinary.Player.SkillsOrNone());
    }

    [Fact]
    public void A_new_day_starts_its_game_afresh_and_a_daily_best_stays_with_its_day()
    {
        var store = PlayersStore();
        var game = Daily(store, Morning);
        game.Place(2, 0f, GameFixture.Floor(2));
        game.Controller.AddScore(40);
        game.Controller.EndGame();
        game.Run(0.5);
        Assert.Equal(40, DailyStore.BestOf(store, Day));
        // The ordinary best is the ordinary game's.
        Assert.Equal(900, store.GetInt(PlayerService.scoreKey));
        game.Dispose();
        games.Remove(game);

        var next = Daily(store, Morning.AddDays(1));
        Assert.Empty(next.Controller.animalList);
        Assert.Equal(0, DailyStore.BestOf(store, Day.AddDays(1)));
        Assert.Equal(0, DailyStore.BestOf(store, Day));
        Assert.Equal("2027-01-05", store.GetString(DailyStore.DayKey));
    }

    [Fact]
    public void The_daily_store_keeps_the_players_preferences_in_the_players_keys()
    {
        var store = new InMemorySettingsStore();
        var daily = new DailyStore(store);
        daily.OpenDay(Day);
        daily.SetFloat(PlayerService.MusicVolumeKey, 0.25f);
        daily.SetInt(PlayerService.coinKey, 3);
        Assert.Equal(0.25f, store.GetFloat(PlayerService.MusicVolumeKey));
        Assert.False(store.HasKey(PlayerService.coinKey));
        Assert.Equal(3, store.GetInt(DailyStore.Prefix + PlayerService.coinKey));
        daily.DeleteAll();
        Assert.Equal(0.25f, store.GetFloat(PlayerService.MusicVolumeKey));
        Assert.False(store.HasKey(DailyStore.Prefix + PlayerService.coinKey));
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
