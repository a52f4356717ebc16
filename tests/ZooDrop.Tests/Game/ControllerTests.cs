/*
 * Drives a whole play scene through GameFixture and checks how a game starts, is left, restarted
 * or blocked by a panel. Most tests act on the controller or click through the pointer, step
 * frames, then compare three places that must agree: the controller, the stored player data and
 * the view. Leaving a game takes effect in two stages, the state at once and the scene load some
 * frames later, so the tests check before and after stepping. A reload makes a new controller, and
 * a test that compares two games has to hold on to the old one first.
 */
using System.Numerics;
using Game;
using Platform;
using Services;
using Utilities;
using Scenes;

namespace ZooDrop.Tests.Gameplay;

/// <summary>The controller's creation, start-up and its ways out of a game.</summary>
public class ControllerTests : IDisposable
{
    /// <summary>
    /// Not readonly: tests that need other settings or options dispose this started game and put
    /// their own in its place, and Dispose then ends whichever is current.
    /// </summary>
    private GameFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Asks the fixture at each use, so it is no fixed reference to one game; keep a local copy
    /// before a reload to compare old with new.
    /// </summary>
    private GameController C => game.Controller;

    [Fact]
    public void The_window_bars_show_the_play_scenes_background()
    {
        Assert.Equal("background", game.Runtime.Screen.Backdrop?.Name);
    }

    [Fact]
    public void A_play_scene_started_without_an_ad_service_keeps_its_bottom_bar_and_logs_no_error()
    {
        game.Dispose();
        game = new GameFixture(start: false);
        // The service must be gone before the play scene loads, hence the fixture that does not
        // start by itself. The step lets the destruction take effect, and clearing the errors
        // leaves only those of the load to be judged.
        SceneObject.Destroy(AdMediationService.Instance!);
        game.Step();
        Assert.False(AdMediationService.IsInstanceValid());
        game.Errors.Clear();

        game.Load();
        Assert.True(C.IsStarted);
        Assert.Empty(game.Errors);
        var view = game.Scene.View;
        Assert.Equal(view.dfSize1, view.botPanel!.Height);
    }

    [Fact]
    public void The_start_up_wires_the_hud_stores_a_play_count_and_counts_the_session()
    {
        Assert.True(C.IsStarted);
        Assert.Equal(1, game.Settings.GetInt(PlayerService.playCountKey, 0));
        Assert.True(game.Player.HasKnife);
        Assert.False(C.lineDropNew!.ActiveSelf);
        Assert.False(C.redLine!.ActiveSelf);
        Assert.True(GameAdsService.Instance!.isCounting);
        Assert.Contains(game.Log, l => l.StartsWith("Event session_start sent with parameters: [timestamp, ", StringComparison.Ordinal));
        Assert.Equal(11, C.faces.Count);
        Assert.Equal(11, C.sizeAnimal.Count);
        Assert.Equal(LevelTable.Box.DropHeight, C.movePos.Y);
        // The preview shows the pending draw.
        var previews = game.Scene.View.nextFruits;
        Assert.True(previews[C.nextAnimal]!.ActiveSelf);
        Assert.Equal(1, previews.Count(p => p != null && p.ActiveSelf));
        // Our tuning is on the model.
        Assert.Equal(4.5f, game.Model.limitMoveX);
        Assert.Equal(LevelTable.Box.LoseHeight, game.Model.loseHeight);
        // Level n scores (n + 1)(n + 2) / 2 points: 1 for level 0, 55 for level 9, 66 for level
        // 10.
        Assert.Equal([1, 3, 6, 10, 15, 21, 28, 36, 45, 55, 66], game.Model.levelConfigs.Select(r => r.point));
        Assert.Equal(4.5f, game.Model.levelConfigs[10].size, 4);
    }

    [Fact]
    public void The_start_up_plays_the_music_and_shows_the_stored_best_score()
    {
        game.Dispose();
        var settings = new Platform.Storage.InMemorySettingsStore();
        // The store is filled before the fixture is made, because the start-up reads the score and
        // the volume from it.
        settings.SetInt(PlayerService.scoreKey, 340);
        settings.SetFloat(PlayerService.MusicVolumeKey, 1f);
        game = new GameFixture(settings: settings);
        Assert.True(game.AudioService.IsMusicPlaying());
        Assert.Equal("340", game.Scene.View.bestScoreText!.Value);
    }

    [Fact]
    public void The_panels_answer_the_controller_play_again_restarts_and_a_rating_reaches_the_store_page()
    {
        var browser = new RecordingBrowser();
        // The recorder takes the browser's place before the click, so the address is captured and
        // nothing is opened.
        game.Runtime.SetFacility<Platform.Device.IBrowser>(browser);
        C.gameService = new GameService("https://example.invalid/tos", "https://example.invalid/privacy", "https://example.invalid/rate");
        var view = game.Scene.View;
        view.OpenPopup(Popup.Rate);
        view.ratePopup!.OnClickStar(4);
        view.ratePopup.OnClickRate();
        Assert.Equal([C.gameService!.rateURL], browser.Opened);

        var old = C;
        view.OpenEndGame(0, 0);
        game.Step(10);
        view.endGamePopup!.playAgainButton!.Click();
        game.RunThroughLoading();
        Assert.NotSame(old, game.Runtime.FindComponent<GameController>());
    }

    [Fact]
    public void Pause_opens_the_settings_panel_in_pause_mode_and_blocks_the_board()
    {
        C.Pause();
        Assert.True(C.isShowPopup);
        Assert.True(game.Scene.View.settingPopup!.SceneObject.ActiveSelf);
        Assert.Equal(1, game.Plays(SoundType.Button));
    }

    [Fact]
    public void Home_keeps_the_board_with_its_score_and_the_next_game_plays_on_from_both()
    {
        float floor = LevelTable.Box.FloorY;
        // The centre lies one radius above the floor, so the body rests from the start. The two
        // bodies differ in level and stand five units apart, so they cannot merge and change the
        // board.
        game.Place(3, -2.5f, floor + LevelTable.Radii[3]);
        game.Run(1.5);
        // A body placed after the last periodic save: home writes it too, so score and board agree.
        game.Place(2, 2.5f, floor + LevelTable.Radii[2]);
        C.AddScore(30);
        C.Home();
        game.Step(2);
        Assert.Equal(Constants.MainScene, game.Runtime.Scenes.ActiveScene!.Name);
        Assert.Equal(30, game.Player.CurrentScore);
        // Sorted before comparing, since the order of the stored entries is not part of what is
        // promised.
        Assert.Equal(new[] { 2, 3 }, game.Player.DictCurrentFruit.Values.Order());

        game.Load();
        Assert.Equal(30, C.score);
        Assert.Equal(new[] { 2, 3 }, C.animalList.Select(a => a.animalLevel).Order());
        // The controller has its score right after the load; the HUD text is given half a second
        // to show it.
        game.Run(0.5);
        Assert.Equal("30", game.Scene.View.scoreText!.Value);
    }

    [Fact]
    public void Home_stops_play_at_once_so_a_merge_due_in_the_frame_before_the_menu_loads_scores_nothing()
    {
        // A game in progress with a score, drop counter and revive flag, which home keeps.
        game.Player.SaveNumDrop(7);
        game.Player.SetRevive(false);
        C.AddScore(30);
        int merges = LevelNineMergeDueInTheNextFrame();

        C.Home();
        Assert.Equal(1, game.Plays(SoundType.Button));
        game.Step(3);
        Assert.Equal(Constants.MainScene, game.Runtime.Scenes.ActiveScene!.Name);
        Assert.Equal(30, game.Player.CurrentScore);
        Assert.Equal(merges, game.Plays(SoundType.MergeLarge));
        Assert.DoesNotContain(game.Log, l => l.StartsWith("Merged into level 9", StringComparison.Ordinal));
        // The board as home found it: the two level-8 bodies, not the level 9 they were about to make.
        Assert.Equal(new[] { 8, 8 }, game.Player.DictCurrentFruit.Values);
        Assert.Equal(7, game.Player.NumDrop());
        Assert.False(game.Player.CanRevive());
    }

    /// <summary>
    /// Two level-8 bodies meet; their merge into a level 9 (55 points) falls due between two frames,
    /// and the test goes on just before the frame in which it would be made. Answers the large merges so far.
    /// </summary>
    private int LevelNineMergeDueInTheNextFrame()
    {
        // The extra half frame keeps the due time off a frame boundary, where rounding could
        // decide which frame makes the merge. With a frame of 1/60 s, 0.1 s is six frames and the
        // merge falls due between the sixth and the seventh.
        game.Model.mergeDelay = 0.1f + (float)(GameFixture.Frame / 2);
        float r = LevelTable.Radii[8];
        float floor = LevelTable.Box.FloorY + r;
        var a = game.Place(8, 0, floor);
        // Starts 0.3 above touching distance and slightly to one side, so it falls onto the first
        // body and the contact comes from the physics.
        game.Place(8, 0.05f, floor + 2f * r + 0.3f);
        Assert.True(game.RunUntil(() => !a.IsAnimalActive, 1.0));
        // The wait counts from the frame in which the first body went inactive, the sign that the
        // merge has begun. The loop stops as soon as one more frame would reach the due time.
        double due = game.Runtime.Clock.Time + game.Model.mergeDelay;
        while (game.Runtime.Clock.Time + GameFixture.Frame < due) game.Step();
        // Callers compare with this count afterwards; an unchanged number proves that the pending
        // merge was never made.
        return game.Plays(SoundType.MergeLarge);
    }

    [Fact]
    public void Restart_stops_play_at_once_so_a_merge_before_the_reload_writes_no_large_count_back()
    {
        C.AddScore(30);
        int merges = LevelNineMergeDueInTheNextFrame();

        C.Restart();
        // Half a second is well past the merge's due time, so a merge that was still alive would
        // have shown up in the sound count and the stored spawn counts.
        game.Run(0.5);
        Assert.Equal(merges, game.Plays(SoundType.MergeLarge));
        Assert.Equal([0, 0, 0, 0], game.Player.NewFruitSpawn);
        Assert.Equal(0, game.Player.CurrentScore);
        Assert.Empty(game.Player.DictCurrentFruit);

        game.RunThroughLoading();
        Assert.True(C.IsStarted);
        Assert.Equal([0, 0, 0, 0], C.newAnimalSpawn);
        Assert.Empty(C.animalList);
        Assert.Equal(0, C.score);
    }

    [Fact]
    public void The_first_play_is_played_once_then_the_next_game_reads_it_done()
    {
        game.Dispose();
        // Gives later games a gravity of 5, the value by which the next controller and its held
        // animal are recognised below.
        var options = new GamePlaySceneOptions { ConfigureModel = m => m.gravitySecondTime = 5f };
        game = new GameFixture(options, firstPlay: true);

        // The first game: its bodies fall with the first game's gravity all game long.
        Assert.True(C.isFirstPlay);
        Assert.Equal(game.Model.gravity, C.CurrentGravity);
        // Taken before the click, because the controller moves on to another animal after the
        // drop.
        var held = C.currAnimal!;
        game.Pointer.Click(game.ScreenOf(Vector2.Zero));
        Assert.True(held.IsDropped);
        Assert.Equal(game.Model.gravity, held.rigidbody2d!.GravityScale);
        // The tutorial's next two releases drop nothing; then it is over and the store says so.
        game.Run(1);
        game.Pointer.Click(game.ScreenOf(Vector2.Zero));
        game.Pointer.Click(game.ScreenOf(Vector2.Zero));
        Assert.Equal(3, C.currentTut);
        Assert.False(game.Player.IsFirstPlay());

        C.Restart();
        game.RunThroughLoading();
        var next = game.Runtime.FindComponent<GameController>()!;
        Assert.False(next.isFirstPlay);
        Assert.Equal(5f, next.CurrentGravity);
        Assert.Equal(5f, next.currAnimal!.defaultGScl);
    }

    [Fact]
    public void Restart_forgets_the_game_and_starts_a_fresh_one()
    {
        game.Pointer.Click(game.ScreenOf(Vector2.Zero));
        C.AddScore(12);
        // A new game's counter stands at 1, so the one drop makes it 2, and the restart must bring
        // it back to 1.
        Assert.Equal(2, game.Player.NumDrop());
        var old = C;
        Assert.False(game.Scene.View.ratePopup!.SceneObject.ActiveSelf);
        old.Restart();
        Assert.Equal(1, game.Plays(SoundType.Button));
        // The old controller counts as lost although nobody lost, and the stored score and counter
        // are reset before the reload has run.
        Assert.True(old.isLose);
        Assert.Equal(0, game.Player.CurrentScore);
        Assert.Equal(1, game.Player.NumDrop());
        game.RunThroughLoading();
        var fresh = game.Runtime.FindComponent<GameController>()!;
        Assert.NotSame(old, fresh);
        Assert.Equal(0, fresh.score);
        Assert.Equal(1, fresh.numDrop);
        Assert.False(fresh.isLose);
        Assert.NotNull(fresh.currAnimal);
        // The second start of the play scene offers the rating, once.
        Assert.True(game.Scene.View.ratePopup!.SceneObject.ActiveSelf);
        Assert.True(fresh.isShowPopup);
    }

    [Fact]
    public void A_restart_leaves_nothing_of_the_finished_game_in_the_object_pool()
    {
        // A weak reference lets the test ask whether the body still exists without keeping it
        // alive itself.
        WeakReference firstGameBody = null!;
        var copies = new List<int>();
        for (int restart = 0; restart < 5; restart++)
        {
            // A game with merges: bodies and smoke puffs go back to the pool.
            float r = LevelTable.Radii[2];
            float floor = LevelTable.Box.FloorY + r;
            for (int i = 0; i < 3; i++)
            {
                // Three pairs at x = -3, 0 and 3, far enough apart that each merges by itself: six
                // level-2 bodies become three of level 3.
                float x = -3f + 3f * i;
                game.Place(2, x, floor);
                game.Place(2, x + 0.05f, floor + 2f * r + 0.3f);
            }
            Assert.True(game.RunUntil(() => game.Board.Count(a => a.AnimalLevel == 3) == 3, 2.0));
            if (restart == 0) firstGameBody = WeakBoardBody();
            game.Run(0.5);
            C.Restart();
            game.RunThroughLoading();
            copies.Add(ObjectPool.Of(game.Runtime).CopyCount);
        }
        // Only the fresh game's own copies are kept: the held animal.
        Assert.All(copies, c => Assert.Equal(copies[0], c));
        // Equal counts alone would also pass if the pool held the same large number each time, so
        // the size is bounded as well.
        Assert.True(copies[0] <= 2, $"the pool keeps {copies[0]} copies after a restart");
        // The second collection takes objects that the first one only queued for their finalizers.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(firstGameBody.IsAlive);
    }

    /// <summary>
    /// Must not be inlined: the strong reference to the body then lives only in this method's
    /// frame. Inside the test's own frame it could outlast the call and keep the body alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference WeakBoardBody() => new(game.Board[0]);

    [Fact]
    public void Without_the_services_object_the_play_scene_loads_the_boot_scene_and_does_nothing()
    {
        // Uses a bare runtime instead of the fixture, so that no services object exists when the
        // play scene starts. The boot scene is a stub that only notes it was asked for.
        var runtime = new Runtime { Settings = new Platform.Storage.InMemorySettingsStore(), RethrowHookErrors = true };
        try
        {
            Platform.Rendering.SpriteLibrary.Use(runtime, Path.Combine(Scenes.ZooDropGame.AssetsRoot, "art"));
            bool bootAsked = false;
            runtime.Scenes.Register(Constants.EntryScene, _ => bootAsked = true);
            GamePlaySceneRefs? refs = null;
            runtime.Scenes.Register(Constants.GameScene, s => refs = GamePlayScene.Build(s, GamePlaySceneOptions.Default));
            runtime.Scenes.LoadSceneNow(Constants.GameScene);
            runtime.Step(1 / 60.0);
            runtime.Step(1 / 60.0);
            Assert.True(bootAsked);
            Assert.False(refs!.Controller.IsStarted);
        }
        finally
        {
            runtime.Dispose();
        }
    }

    [Fact]
    public void ReOpenGame_removes_the_bodies_and_reloads_the_scene()
    {
        game.Place(2, 0, -5);
        game.Place(3, 2, -5);
        var old = C;
        old.ReOpenGame();
        // The board is emptied within the call, before the reload gets a frame to run in.
        Assert.Empty(old.animalList);
        Assert.True(old.isLose);
        game.RunThroughLoading();
        Assert.NotSame(old, game.Runtime.FindComponent<GameController>());
    }

    /// <summary>
    /// Stands in for the platform's browser: it keeps the addresses in order and reports success,
    /// so callers go on as if the page had opened.
    /// </summary>
    private sealed class RecordingBrowser : Platform.Device.IBrowser
    {
        public readonly List<string> Opened = new();

        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void The_rating_answer_opens_the_store_page_only_for_three_stars_and_up(int stars, bool opens)
    {
        var browser = new RecordingBrowser();
        game.Runtime.SetFacility<Platform.Device.IBrowser>(browser);
        // Only an http or https store page is handed to the browser.
        C.gameService = new GameService("https://example.invalid/tos", "https://example.invalid/privacy", "https://example.invalid/rate");
        C.Rate(stars);
        Assert.Equal(opens ? new[] { C.gameService!.rateURL } : [], browser.Opened);
        // The button sound comes with each answer, whether or not a page opens.
        Assert.Equal(1, game.Plays(SoundType.Button));
    }

    [Fact]
    public void A_popup_opening_over_the_guide_closes_it_and_keeps_the_board_blocked()
    {
        var held = C.currAnimal!;
        C.Guide();
        game.Step();
        Assert.True(game.Scene.View.guide!.ActiveSelf);

        // Raises the player's popup signal directly, without a real popup, so only the
        // controller's reaction is tested.
        game.Player.onOpenPopup!(true);
        Assert.False(C.isOpenGuide);
        Assert.False(game.Scene.View.guide.ActiveSelf);
        Assert.True(C.isShowPopup);
        // Closing the guide alone lifts the block within three frames, as the next test shows.
        // Waiting as long here would expose a late unblocking that ignores the popup.
        game.Step(3);
        game.Pointer.Click(game.ScreenOf(new Vector2(0, -3)));
        Assert.False(held.IsDropped);
    }

    [Fact]
    public void The_guide_blocks_the_board_until_its_close_control_closes_it()
    {
        var held = C.currAnimal!;
        C.Guide();
        Assert.True(C.isOpenGuide);
        Assert.True(C.isShowPopup);
        var guide = game.Scene.View.guide!;
        Assert.True(guide.ActiveSelf);
        game.Step(3);
        // The overlay takes the board's touches.
        game.Pointer.Click(game.ScreenOf(new Vector2(0, -3)));
        Assert.False(held.IsDropped);
        var buttons = new List<Platform.UI.Button>();
        guide.GetComponentsInChildren(buttons);
        var close = buttons[0].GetComponent<Platform.UI.RectTransform>()!.Rect;
        // Clicks at the button's place on the screen instead of calling its handler, so the
        // control must really be reachable while the overlay covers the board.
        game.Pointer.Click(close.Center);
        Assert.False(C.isOpenGuide);
        Assert.False(guide.ActiveSelf);
        game.Step(3);
        Assert.False(C.isShowPopup);
        // The same click that was swallowed before now drops the animal, which shows that the
        // guide had stopped it and not the position.
        game.Pointer.Click(game.ScreenOf(new Vector2(0, -3)));
        Assert.True(held.IsDropped);
    }
}
