/*
 * Runs the game's ranking and sign-in services against an embedded backend kept in a temporary
 * folder, and judges them by the backend's recorded calls, the game's log and the cached
 * leaderboard. The helper that builds a game registers the device, the backend and the platform
 * services before the game's services start, and leaves the latter two in fields for the test to
 * steer and inspect. Time moves only when a test runs the game, so retry delays are checked
 * against the game's clock. Tests with two runs close the first backend before the second opens
 * the same file.
 */
using Platform;
using Platform.GameServices;
using Platform.Ranking;
using Services;
using ZooDrop.Tests.Gameplay;

namespace ZooDrop.Tests.Ranking;

/// <summary>The game's ranking and sign-in services over the embedded backend.</summary>
public sealed class RankingServiceTests : IDisposable
{
    /// <summary>
    /// A fresh folder per test instance, so accounts and scores from one test are not on the board
    /// of another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zoodrop-tests", "ranking-" + Guid.NewGuid().ToString("N"));
    private string Db => Path.Combine(folder, EmbeddedRankingBackend.FileName);

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Both fields are set anew by each call of Game, so after a second call they refer to the
    /// second run only. The first backend must be disposed before that, while the field still
    /// points to it.
    /// </summary>
    private EmbeddedRankingBackend backend = null!;
    private DesktopGameServices platform = null!;

    /// <summary>A game on this test's backend file; <paramref name="setUp"/> sees the backend and the platform before the services start.</summary>
    private GameFixture Game(Action<EmbeddedRankingBackend, DesktopGameServices>? setUp = null,
        Platform.Storage.InMemorySettingsStore? settings = null) => new(settings: settings, outside: r =>
    {
        r.SetFacility(new Platform.Device.DeviceInfo("device-rank", folder, Platform.Device.OsFamily.Linux));
        backend = new EmbeddedRankingBackend(Db, r.MainThread);
        platform = new DesktopGameServices(r.MainThread, "device-rank", "ada");
        // Runs before the game's services start, which is the only moment to make the very first
        // login or the silent sign-in fail. A failure set after Game returns meets the calls that
        // follow the login.
        setUp?.Invoke(backend, platform);
        return GameFixture.InMemoryWith(r, "device-rank", backend, platform);
    });

    [Fact]
    public void The_first_run_makes_the_account_with_a_player_name_that_later_runs_keep()
    {
        using (var first = Game())
        {
            var service = RankingBackendService.Instance!;
            first.Run(0.5);
            Assert.Contains("Congratulations, you made your first successful API call!", first.Log);
            // Assert.Single also proves that the name is asked for once, not merely that it is
            // asked for.
            var rename = Assert.Single(backend.Calls, c => c.StartsWith("UpdateDisplayName ", StringComparison.Ordinal));
            Assert.Matches(@"^UpdateDisplayName Player_\d{4}$", rename);
            int n = int.Parse(rename["UpdateDisplayName Player_".Length..], System.Globalization.CultureInfo.InvariantCulture);
            // Both bounds are inclusive, so 9999 fails although it has the four digits the pattern
            // above accepts.
            Assert.InRange(n, 1000, 9998);
            service.SubmitLeaderBoardScore(77);
            first.Run(0.2);
            Assert.Contains("Successfully submitted score to leaderboard.", first.Log);
        }
        // The second run opens the same file, so this backend is closed first, after the game that
        // uses it has ended.
        backend.Dispose();

        using (var later = Game())
        {
            later.Run(0.5);
            // The second run logs in with the same device id and finds the account in the file, so
            // no new name is made. The calls checked here are those of the new backend.
            Assert.DoesNotContain(backend.Calls, c => c.StartsWith("UpdateDisplayName", StringComparison.Ordinal));
            // Nothing here asks for the leaderboard: the service fetches it by itself, which the
            // top-ten test below places between 1.5 and 2.5 seconds after the start.
            later.Run(2.5);
            var row = Assert.Single(RankingBackendService.Instance!.cacheLeaderBoard);
            Assert.StartsWith("Player_", row.DisplayName);
            Assert.Equal(77, row.StatValue);
        }
        backend.Dispose();
    }

    [Fact]
    public void The_end_of_a_game_submits_its_score_to_the_board()
    {
        using var game = Game();
        game.Run(0.5);
        // Two animals of level 1 placed close enough to touch merge into one of level 2. That
        // single merge is the game's whole score, so the expected points are Points[2].
        game.Place(1, 0f, -5f);
        game.Place(1, 0.2f, -4f);
        Assert.True(game.RunUntil(() => game.Board.Any(a => a.AnimalLevel == 2), 3));
        game.Controller.EndGame();
        game.Run(0.5);
        var stat = RankingBackendService.Instance!.leaderBoarId;
        int points = global::Game.LevelTable.Points[2];
        // The score goes with the replay of its game.
        Assert.Contains($"SubmitScore {stat} {points} replay", backend.Calls);
        Assert.Contains("Successfully submitted score to leaderboard.", game.Log);
        backend.Dispose();
    }

    [Fact]
    public void A_failing_login_is_tried_again_every_five_seconds_until_it_gets_through()
    {
        // Set through setUp because the first login is asked for while the services start. Three
        // failures use up the logins at about 0, 5 and 10 seconds, and the fourth, at about 15,
        // gets through.
        using var game = Game((b, _) => b.FailNextCalls = 3);
        int Logins() => backend.Calls.Count(c => c.StartsWith("LoginWithCustomId device-rank True", StringComparison.Ordinal));
        game.Run(0.2);
        Assert.Equal(1, Logins());
        Assert.Contains("Something went wrong with your first API call.  :(", game.Log);
        // Times are seconds on the game's clock, paired with the logins expected by then. The
        // pairs close in on each retry from both sides: still 1 at 4.8 but 2 at 5.4, still 2 at
        // 10.0 but 3 at 10.6. The last pair shows that logins stop after the success.
        foreach (var (at, expected) in new[] { (4.8, 1), (5.4, 2), (10.0, 2), (10.6, 3), (15.6, 4), (30.0, 4) })
        {
            // Run takes a duration, so the absolute time is turned into what is left until then.
            game.Run(at - game.Runtime.Clock.Time);
            Assert.Equal(expected, Logins());
        }
        Assert.Single(game.Log, l => l == "Congratulations, you made your first successful API call!");
        Assert.Contains(backend.Calls, c => c.StartsWith("UpdateDisplayName Player_", StringComparison.Ordinal));
        backend.Dispose();
    }

    /// <summary>
    /// Counts attempts, refused ones included, because the backend records a call even when it
    /// fails. Only generated names count: a rename to another name does not match the prefix.
    /// </summary>
    private int Renames() => backend.Calls.Count(c => c.StartsWith("UpdateDisplayName Player_", StringComparison.Ordinal));

    [Fact]
    public void A_failed_rename_of_a_new_account_is_tried_again_until_it_gets_through()
    {
        using var game = Game();
        // The login has been asked for; the rename its answer brings will fail once.
        Assert.Contains(backend.Calls, c => c.StartsWith("LoginWithCustomId", StringComparison.Ordinal));
        // This works only after the login has been asked for; set earlier, the one failure would
        // hit the login and the rename would pass.
        backend.FailNextCalls = 1;
        game.Run(0.5);
        Assert.Equal(1, Renames());
        Assert.Contains("Failed to update user name:", game.Log);
        // The wanted name stays in the settings until the backend has taken it; the key's absence
        // further down means that nothing is waiting.
        Assert.True(game.Settings.HasKey(RankingBackendService.PendingNameKey));
        // Just over the five-second retry delay, so one further attempt fits and not two.
        game.Run(5.2);
        Assert.Equal(2, Renames());
        Assert.Contains("Successfully updated user name.", game.Log);
        Assert.False(game.Settings.HasKey(RankingBackendService.PendingNameKey));
        // And no more after that.
        game.Run(11);
        // Eleven seconds hold two more retry delays, so a timer left running would have shown up
        // in the count.
        Assert.Equal(2, Renames());

        RankingBackendService.Instance!.SubmitLeaderBoardScore(12);
        RankingBackendService.Instance.GetLeaderboardData();
        game.Run(0.3);
        Assert.StartsWith("Player_", Assert.Single(RankingBackendService.Instance.cacheLeaderBoard).DisplayName);
        backend.Dispose();
    }

    [Fact]
    public void A_refused_name_asked_for_over_a_waiting_one_leaves_the_account_with_the_waiting_one()
    {
        using var game = Game();
        // Fails the generated name's first rename, so that it is still waiting when another name
        // is asked for.
        backend.FailNextCalls = 1;
        game.Run(0.5);
        var service = RankingBackendService.Instance!;
        string waiting = game.Settings.GetString(RankingBackendService.PendingNameKey);
        Assert.StartsWith("Player_", waiting);

        // A name no backend takes (too long), asked for before the retry.
        service.UpdateUserName(new string('x', 40));
        game.Run(0.5);
        Assert.Contains("The backend refuses the name; it is not asked for again", game.Log);
        // The 40-letter name does not match the counted prefix, so the two are the failed first
        // attempt and a second one for the waiting name. That one comes within this half second,
        // before the five-second retry would be due.
        Assert.Equal(2, Renames());
        Assert.Contains("Successfully updated user name.", game.Log);
        Assert.False(game.Settings.HasKey(RankingBackendService.PendingNameKey));

        service.SubmitLeaderBoardScore(3);
        service.GetLeaderboardData();
        game.Run(0.3);
        Assert.Equal(waiting, Assert.Single(service.cacheLeaderBoard).DisplayName);
        // Nothing left to retry.
        game.Run(6);
        // Six seconds is longer than one retry delay, so a retry still scheduled would have raised
        // the count.
        Assert.Equal(2, Renames());
        backend.Dispose();
    }

    [Fact]
    public void A_rename_that_never_got_through_before_the_game_closed_is_made_at_the_next_runs_login()
    {
        // The store outlives the first game and is handed to the second; it is how the waiting
        // name reaches the next run.
        var settings = new Platform.Storage.InMemorySettingsStore();
        string name;
        using (var first = Game(settings: settings))
        {
            // The login was already asked for when Game returned, so it still succeeds, as the log
            // shows below, while the rename that follows its answer fails.
            backend.Unreachable = true;
            first.Run(0.5);
            Assert.Equal(1, Renames());
            Assert.Contains("Failed to update user name:", first.Log);
            Assert.Contains("Congratulations, you made your first successful API call!", first.Log);
            name = settings.GetString(RankingBackendService.PendingNameKey);
            Assert.StartsWith("Player_", name);
        }
        backend.Dispose();

        // Builds a new backend on the same file, and Unreachable was set on the old object only,
        // so this run's calls get through.
        using var later = Game(settings: settings);
        later.Run(0.5);
        Assert.Contains("UpdateDisplayName " + name, backend.Calls);
        Assert.False(settings.HasKey(RankingBackendService.PendingNameKey));
        RankingBackendService.Instance!.SubmitLeaderBoardScore(5);
        RankingBackendService.Instance.GetLeaderboardData();
        later.Run(0.3);
        Assert.Equal(name, Assert.Single(RankingBackendService.Instance.cacheLeaderBoard).DisplayName);
        backend.Dispose();
    }

    [Fact]
    public void The_top_ten_from_the_start_land_in_the_cache_as_a_new_list_after_the_call_returned_the_old_one()
    {
        // Twelve other players on the board already.
        var seedQueue = new MainThreadQueue();
        // Seeds the file through a backend and queue of its own, with no game running. It is
        // disposed before the game opens the same file.
        var seed = new EmbeddedRankingBackend(Db, seedQueue);
        var stat = new RankingSettings().StatisticName;
        for (int i = 0; i < 12; i++)
        {
            seed.LoginWithCustomId("other-" + i, true, _ => { }, _ => { });
            seed.UpdateDisplayName("Other " + i, () => { }, _ => { });
            seed.SubmitScore(stat, 100 + i, () => { }, _ => { });
            // The answers arrive through the queue, so it is pumped for nine frames per player.
            // Frame numbers keep rising across players (1 to 9, then 11 to 19), and an exception
            // thrown in a callback is rethrown to fail the test.
            for (long f = 1 + i * 10; f < 10 + i * 10; f++) seedQueue.RunDue(f, e => throw e);
        }
        seed.Dispose();

        using var game = Game();
        var service = RankingBackendService.Instance!;
        // Held on to in order to prove that the download replaces the list object and does not
        // fill this one.
        var empty = service.cacheLeaderBoard;
        game.Run(1.5);
        Assert.Empty(service.cacheLeaderBoard);
        game.Run(1.0);
        Assert.Contains($"GetLeaderboard {stat} 0 10", backend.Calls);
        var first = service.cacheLeaderBoard;
        Assert.NotSame(empty, first);
        Assert.Empty(empty);
        // Twelve players hold 100 to 111 points, so the ten rows run from Other 11 with 111 down
        // to Other 2 with 102. This game's own account has no score yet.
        Assert.Equal(10, first.Count);
        Assert.Equal(Enumerable.Range(0, 10), first.Select(e => e.Position));
        Assert.Equal("Other 11", first[0].DisplayName);

        service.SubmitLeaderBoardScore(500);
        // The call returns at once with the list cached so far; the answer comes in a later frame
        // and puts a new list in its place. A caller that needs fresh rows must read
        // cacheLeaderBoard again.
        var returned = service.GetLeaderboardData();
        Assert.Same(first, returned);
        game.Run(0.2);
        Assert.NotSame(first, service.cacheLeaderBoard);
        // The old list still starts with Other 11 although 500 points now lead the board, so code
        // that holds a returned list does not see it change.
        Assert.Equal("Other 11", first[0].DisplayName);
        Assert.Equal(500, service.cacheLeaderBoard[0].StatValue);
        Assert.StartsWith("Player_", service.cacheLeaderBoard[0].DisplayName);

        // A failed download keeps the cache.
        var kept = service.cacheLeaderBoard;
        // Set only now, so that the cache already holds ten rows that a failed download could
        // wrongly clear.
        backend.Unreachable = true;
        service.GetLeaderboardData();
        game.Run(0.2);
        Assert.Same(kept, service.cacheLeaderBoard);
        Assert.Contains("Failed to retrieve leaderboard data:", game.Log);
        backend.Dispose();
    }

    /// <summary>
    /// A working silent sign-in must cause neither an interactive attempt nor a rename to the
    /// platform name. Only the interactive success brings the rename, and after two failures there
    /// is no third try.
    /// </summary>
    public static TheoryData<bool, bool, int, bool> SignIns => new()
    {
        // silent fails, interactive fails, interactive attempts, backend renamed to the platform name
        { false, false, 0, false },
        { true, false, 1, true },
        { true, true, 1, false },
    };

    [Theory]
    [MemberData(nameof(SignIns))]
    public void A_failed_silent_sign_in_leads_to_one_interactive_one_whose_name_the_backend_takes(
        bool silentFails, bool interactiveFails, int interactive, bool renamed)
    {
        int interactiveAttempts = 0;
        using var game = Game((_, p) =>
        {
            p.SilentSignInFails = silentFails;
            p.InteractiveSignInFails = interactiveFails;
        });
        // The count below covers only what is logged from here on, not the lines written while the
        // game loaded.
        game.Log.Clear();
        game.Run(0.5);
        interactiveAttempts = game.Log.Count(l => l == "Platform sign-in (interactive): failed" || l == "Platform sign-in (interactive): signed in");
        Assert.Equal(interactive, interactiveAttempts);
        // "ada" is the name the platform services were built with. The match is on the whole call,
        // so the generated Player_ rename does not count.
        Assert.Equal(renamed, backend.Calls.Contains("UpdateDisplayName ada"));
        // A token is there after either kind of sign-in; it is missing only in the row where both
        // fail.
        Assert.Equal(!(silentFails && interactiveFails), PlatformSignInService.Instance!.token.Length > 0);
        backend.Dispose();
    }
}
