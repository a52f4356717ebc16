/*
 * Checks layout and play rules of the panels by reading rectangles, texts and stored values after
 * frames have run. The first class opens single panels on a HudFixture, while the second needs a
 * GameFixture because its rules depend on merging animals, losing a game or the camera's zoom.
 * Layout tests open a panel, let its opening finish and then compare rectangles, in which y grows
 * upwards and YMax is the top edge. Pure rules such as the reward line and the cover scale are
 * called directly with numbers. No state is shared between tests, since each test case gets its
 * own fixture.
 */
using System.Numerics;
using Game;
using MainScene.Component;
using MainScene.Popups;
using Platform;
using Platform.Device;
using Platform.Rendering;
using Platform.UI;
using Services;
using Scenes;
using ZooDrop.Tests.Gameplay;

namespace ZooDrop.Tests.Hud;

/// <summary>
/// The panels' finishing touches that are rules rather than looks: the daily reward's tiles hold
/// their rewards, the continue panel's "No thanks", the new-animal offer once per animal, a new
/// best, the settings card's height, the privacy notice, the background under the shake's zoom.
/// </summary>
public class FinishedPanelsTests : IDisposable
{
    private readonly HudFixture hud = new();

    public void Dispose() => hud.Dispose();

    /// <summary>
    /// The component must sit on an object with a RectTransform. Callers that measure a freshly
    /// opened panel run some frames first.
    /// </summary>
    private static Rect RectOf(Component c) => c.GetComponent<RectTransform>()!.Rect;

    [Fact]
    public void Every_days_rewards_lie_inside_its_tile_and_the_gift_of_a_day_to_come_covers_none_of_them()
    {
        var reward = hud.View.rewardPopup!;
        hud.View.OpenPopup(Popup.reward);
        hud.Run(0.5);
        Assert.Equal(RewardPopup.Slots, reward.item.Count);
        foreach (var tile in reward.item)
        {
            var box = RectOf(tile);
            var gift = tile.boxHint!.Transform.Find("Gift")!.SceneObject.GetComponent<RectTransform>()!.Rect;
            // The children whose names begin with "Reward" are lines, and the pieces to measure
            // are the children of those lines.
            var icons = tile.Transform.Children.Where(c => c.SceneObject.Name.StartsWith("Reward", StringComparison.Ordinal))
                .SelectMany(line => line.Children).Select(c => c.SceneObject.GetComponent<RectTransform>()!.Rect).ToList();
            // Two pieces are expected for each reward model. The count also keeps the loop below
            // from passing on an empty list.
            Assert.Equal(tile.models.Count * 2, icons.Count);
            foreach (var r in icons)
            {
                // Inside the tile's frame (its art's border is about 12 reference pixels).
                Assert.True(r.X >= box.X + 10 && r.XMax <= box.XMax - 10 && r.Y >= box.Y + 12 && r.YMax <= box.YMax - 10,
                    $"{tile.SceneObject.Name}: {r} leaves {box}");
                // Two rectangles overlap when they cross on both axes. The comparisons are strict,
                // so edges that just touch do not count: a piece ending at x = 10 beside a gift
                // starting at x = 10 is clear of it.
                bool overlaps = r.X < gift.XMax && r.XMax > gift.X && r.Y < gift.YMax && r.YMax > gift.Y;
                Assert.False(overlaps, $"{tile.SceneObject.Name}: the gift {gift} covers {r}");
            }
        }
    }

    [Fact]
    public void A_claimed_days_tick_covers_none_of_its_rewards_and_the_days_reach_down_to_the_buttons()
    {
        var reward = hud.View.rewardPopup!;
        hud.View.OpenPopup(Popup.reward);
        hud.Run(0.5);
        foreach (var tile in reward.item)
        {
            // The tick is switched on by hand for all the tiles, so the layout is checked without
            // claiming the days one after another.
            tile.check!.SetActive(true);
            var box = RectOf(tile);
            var tick = tile.check.Transform.Find("Tick")!.SceneObject.GetComponent<RectTransform>()!.Rect;
            Assert.True(tick.X >= box.X && tick.XMax <= box.XMax && tick.Y >= box.Y && tick.YMax <= box.YMax, $"{tile.SceneObject.Name}: tick {tick} leaves {box}");
            foreach (var part in tile.Transform.Children.Where(c => c.SceneObject.Name.StartsWith("Reward", StringComparison.Ordinal)).SelectMany(line => line.Children))
            {
                var r = part.SceneObject.GetComponent<RectTransform>()!.Rect;
                bool overlaps = r.X < tick.XMax && r.XMax > tick.X && r.Y < tick.YMax && r.YMax > tick.Y;
                Assert.False(overlaps, $"{tile.SceneObject.Name}: the tick {tick} covers {part.SceneObject.Name} {r}");
            }
        }
        // No wide empty band between the days and the buttons: only the room of the message line.
        float lowestDay = reward.item.Min(t => RectOf(t).Y);
        float buttonsTop = Math.Max(RectOf(reward.claim!).YMax, RectOf(reward.claimX2!).YMax);
        Assert.InRange(lowestDay - buttonsTop, 0f, 120f);
    }

    /// <summary>
    /// A due time of -1 means that no reward is left, and one at or before now means that a reward
    /// is ready. Otherwise the wait is rounded up to whole minutes: 3661 s is a little over 61
    /// minutes, becomes 62 and reads 1 h 2 min. Waits under an hour leave the hours out.
    /// </summary>
    [Theory]
    [InlineData(1000, -1, "Every reward of the week is claimed")]
    [InlineData(1000, 1000, "A new reward every day")]
    [InlineData(1000, 900, "A new reward every day")]
    [InlineData(1000, 1000 + 86400, "Next reward in 24 h 0 min")]
    [InlineData(1000, 1000 + 86399, "Next reward in 24 h 0 min")] // a part of a minute counts as one
    [InlineData(1000, 1000 + 3600 + 61, "Next reward in 1 h 2 min")]
    [InlineData(1000, 1001, "Next reward in 1 min")]
    public void The_line_under_the_daily_rewards_title_tells_when_the_next_reward_comes(long now, long due, string line) =>
        Assert.Equal(line, RewardPopup.NextRewardLine(now, due));

    [Fact]
    public void No_thanks_on_the_continue_panel_ends_the_game_at_once_and_only_once()
    {
        var panel = hud.View.continuePopup!;
        hud.View.OpenContinue(120);
        hud.Run(1.2);
        // After 1.2 s the panel has not ended the game by itself, so the count of 1 below comes
        // from the click.
        Assert.Equal(0, hud.EndGames);
        hud.Click(panel.noThanksButton!);
        hud.Step();
        Assert.Equal(1, hud.EndGames);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal(0, hud.Revives);
        // Six more seconds on the closed panel must not end the game a second time.
        hud.Run(6);
        Assert.Equal(1, hud.EndGames);
    }

    [Fact]
    public void The_language_chooser_sits_well_inside_the_settings_card_with_its_own_close_clear_of_the_panels()
    {
        var setting = hud.View.settingPopup!;
        // The mode is set before the panel is shown, here the settings mode without the play
        // controls.
        setting.IsPause(false);
        setting.SceneObject.SetActive(true);
        hud.Run(0.5);
        setting.languageChooser!.SetActive(true);
        hud.Run(0.5);
        var body = RectOf(setting.transformContainer!.SceneObject.GetComponent<RectTransform>()!);
        var chooserCard = setting.languageChooser.Transform.Find("ChooserCard")!.SceneObject.GetComponent<RectTransform>()!;
        var card = RectOf(chooserCard);
        const float margin = 60;
        // A card as large as the one beneath left that one's frame and close showing round its edges.
        Assert.True(card.X >= body.X + margin && card.XMax <= body.XMax - margin && card.Y >= body.Y + margin && card.YMax <= body.YMax - margin,
            $"chooser {card} not well inside settings {body}");
        var ownClose = RectOf(chooserCard.Transform.Find("CloseButton")!.SceneObject.GetComponent<Button>()!);
        var panelsClose = RectOf(setting.closeButton!);
        // The two close buttons must be apart on at least one axis, otherwise a press meant for
        // the chooser could land on the panel's own button.
        Assert.False(ownClose.X < panelsClose.XMax && panelsClose.X < ownClose.XMax && ownClose.Y < panelsClose.YMax && panelsClose.Y < ownClose.YMax,
            "the two closes overlap");
        foreach (var choice in setting.languageButtons)
        {
            var r = RectOf(choice);
            Assert.True(r.X >= card.X && r.XMax <= card.XMax && r.Y >= card.Y && r.YMax <= card.YMax, $"{choice.SceneObject.Name} {r} outside {card}");
        }
    }

    [Fact]
    public void Without_its_play_controls_the_settings_card_is_as_tall_as_what_it_holds()
    {
        var setting = hud.View.settingPopup!;
        var body = setting.transformContainer!.SceneObject.GetComponent<RectTransform>()!;
        // The height follows from IsPause alone: it is already right here, before the panel has
        // been shown or a frame has run.
        setting.IsPause(true);
        Assert.Equal(Setting.PauseCardHeight, body.SizeDelta.Y);
        setting.IsPause(false);
        setting.SceneObject.SetActive(true);
        hud.Run(0.5);
        Assert.Equal(Setting.SettingsCardHeight, body.SizeDelta.Y);
        var card = RectOf(body);
        // What it still holds lies inside it, the daily reward button above the privacy link.
        var language = setting.languageGroup!.Transform.Find("Language")!.SceneObject.GetComponent<Button>()!;
        foreach (var part in new Component[] { setting.music!, setting.vibration!, setting.rewardButton!, language, setting.privacyButton! })
        {
            var r = RectOf(part);
            Assert.True(r.Y >= card.Y && r.YMax <= card.YMax, $"{part.SceneObject.Name} {r} outside {card}");
        }
        // Read from top to bottom the order is daily reward, language, privacy link, with a clear
        // gap between neighbours because the comparisons are strict.
        Assert.True(RectOf(setting.rewardButton!).Y > RectOf(language).YMax);
        Assert.True(RectOf(language).Y > RectOf(setting.privacyButton!).YMax, "the language button covers the privacy link");
    }

    /// <summary>
    /// Of the four addresses just the https one is opened in the browser. A bare word, an empty
    /// text and a file address all fall back to the notice inside the game.
    /// </summary>
    [Theory]
    [InlineData("url", true)]
    [InlineData("", true)]
    [InlineData("file:///etc/passwd", true)]
    [InlineData("https://zoo.example/privacy", false)]
    public void Privacy_policy_shows_the_notice_in_the_game_unless_a_page_is_set(string address, bool notice)
    {
        var browser = new RecordingBrowser();
        // The recording browser has to be in place before the click, so the test sees which
        // address would be opened and no real browser starts.
        hud.Runtime.SetFacility<IBrowser>(browser);
        var setting = hud.View.settingPopup!;
        setting.privacyURL = address;
        hud.View.OpenPopup(Popup.Setting);
        hud.Run(0.5);
        hud.Click(setting.privacyButton!);
        hud.Run(0.3);
        Assert.Equal(notice, setting.privacyPanel!.ActiveSelf);
        Assert.Equal(notice ? Array.Empty<string>() : [address], browser.Opened.ToArray());
        // With a page set the notice stays hidden, so there is no text to compare and no inner
        // panel to close.
        if (!notice) return;
        Assert.Equal(PrivacyNotice.Text(null), setting.privacyText!.Value);
        // Escape takes the notice away first, then the panel.
        Assert.True(setting.CloseInner());
        Assert.False(setting.privacyPanel.ActiveSelf);
        Assert.True(setting.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_privacy_notice_says_nothing_leaves_by_default_and_names_a_ranking_server_that_is_set()
    {
        Assert.Contains(Utilities.Texts.T("privacy.nothing"), PrivacyNotice.Text(null), StringComparison.Ordinal);
        Assert.Contains(Utilities.Texts.T("privacy.nothing"), PrivacyNotice.Text(GameConfig.Parse("{}")), StringComparison.Ordinal);
        // Just the host name is told, without scheme, port or path. The full stop directly after
        // the host in the expected text would fail if ":8443" were kept.
        var online = PrivacyNotice.Text(GameConfig.Parse("""{"ranking": {"serverUrl": "https://scores.zoo.example:8443/api"}}"""));
        Assert.DoesNotContain(Utilities.Texts.T("privacy.nothing"), online, StringComparison.Ordinal);
        Assert.Contains("go to scores.zoo.example.", online, StringComparison.Ordinal);
    }

    /// <summary>
    /// Keeps the addresses it is asked to open and reports success for all of them.
    /// </summary>
    private sealed class RecordingBrowser : IBrowser
    {
        public readonly List<string> Opened = new();

        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }
}

/// <summary>The rules that need the whole play scene: new animals offered once per player, a new best, the background under the zoom.</summary>
public class FinishedPlayTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Two bodies of level 6 merge into a level 7, which brings up the offer. The test makes that
    /// merge twice and expects the panel the first time only, because the offered level is stored
    /// with the player.
    /// </summary>
    [Fact]
    public void The_new_animal_is_offered_once_per_player_whatever_the_game_and_says_what_watching_gives()
    {
        var panel = game.Scene.View.newFruitPopup!;
        float r = LevelTable.Radii[6];
        game.Place(6, 0f, GameFixture.Floor(6));
        // The second body starts 0.3 above the point of touching and slightly to one side, so it
        // falls onto the first and the two merge.
        game.Place(6, 0.05f, GameFixture.Floor(6) + 2f * r + 0.3f);
        Assert.True(game.RunUntil(() => panel.SceneObject.ActiveSelf, 3.0));
        Assert.Equal(Utilities.Texts.T("newanimal.gives"), panel.transformContainer!.Find("Gives")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.Equal("7", game.Settings.GetString(PlayerService.NewAnimalOfferedKey, ""));
        game.Run(2.1);
        panel.Close();
        game.Run(0.5);

        // A later level 7, in this game or the next, makes no offer; a first level 8 does.
        game.Controller.newAnimalSpawn[0] = 0;
        foreach (var level7 in game.Board.Where(b => b.AnimalLevel == 7).ToList()) level7.AnimalDespawn();
        game.Run(0.2);
        game.Place(6, -2.5f, GameFixture.Floor(6));
        game.Place(6, -2.45f, GameFixture.Floor(6) + 2f * r + 0.3f);
        // The merge itself has to happen before the closed panel proves anything; without this
        // check a missed contact would also pass.
        Assert.True(game.RunUntil(() => game.Board.Any(b => b.AnimalLevel == 7), 3.0));
        game.Run(0.5);
        Assert.False(panel.SceneObject.ActiveSelf, "the level 7 was offered again");
        Assert.True(game.Player.WasNewAnimalOffered(7));
        Assert.False(game.Player.WasNewAnimalOffered(8));
    }

    /// <summary>
    /// One unreadable part makes the whole list count as empty, even for the 7 in it that could be
    /// read. The next mark then writes "9" alone, not "7" and "9".
    /// </summary>
    [Fact]
    public void A_damaged_list_of_offered_animals_offers_again_and_is_written_anew()
    {
        game.Settings.SetString(PlayerService.NewAnimalOfferedKey, "7~x");
        Assert.False(game.Player.WasNewAnimalOffered(7));
        game.Player.MarkNewAnimalOffered(9);
        Assert.Equal("9", game.Settings.GetString(PlayerService.NewAnimalOfferedKey, ""));
    }

    [Fact]
    public void A_new_best_is_celebrated_under_the_scores_clear_of_the_picture_and_the_buttons_follow_closely()
    {
        // A best of 10 against a score of 50 makes this game a new best, so the label under test
        // appears.
        game.Player.SetHighScore(10);
        game.Player.SetRevive(false);
        game.Controller.AddScore(50);
        game.Controller.Lose();
        game.Run(1.0);
        var panel = game.Scene.View.endGamePopup!;
        Assert.True(panel.newBest!.SceneObject.ActiveInHierarchy);
        static Rect Box(Component c) => c.GetComponent<RectTransform>()!.Rect;
        var label = Box(panel.newBest);
        // The parent of the display is measured rather than the picture itself, so the frame
        // around it must be clear of the label too.
        var picture = Box(panel.screenshotDisplay!.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!);
        var best = Box(panel.highScore!);
        float buttonsTop = Math.Max(Box(panel.rankButton!).YMax, Box(panel.shareButton!).YMax);
        Assert.False(label.X < picture.XMax && picture.X < label.XMax && label.Y < picture.YMax && picture.Y < label.YMax,
            $"New best {label} runs over the picture {picture}");
        // From top to bottom the order must be best score, new-best label, verdict, buttons. These
        // lines check the first and last of those borders for the label, and the verdict is fitted
        // in below.
        Assert.True(label.YMax <= best.Y && label.Y >= buttonsTop, $"New best {label} is not between the best {best} and the buttons at {buttonsTop}");
        // The verdict of the submitted score has its own line under it, over the buttons.
        var verdict = Box(panel.verdictText!);
        Assert.True(panel.verdictText!.SceneObject.ActiveInHierarchy);
        Assert.True(verdict.YMax <= label.Y && verdict.Y >= buttonsTop, $"The verdict {verdict} is not between the new best {label} and the buttons at {buttonsTop}");
        // Room for those two lines only, no wide empty band.
        Assert.InRange(best.Y - buttonsTop, 190f, 270f);
    }

    /// <summary>
    /// The score must be strictly above the best held before the game. Measured against a best
    /// already raised to 341, the score 341 would look merely level and go without its label. The
    /// last case shows that a first score above 0 counts.
    /// </summary>
    [Theory]
    [InlineData(10, 340, false)]
    [InlineData(340, 340, false)] // level with the best is no new best
    [InlineData(341, 340, true)]
    [InlineData(5, 0, true)]
    public void Game_over_celebrates_a_score_above_the_best_before_it(int score, int best, bool celebrated)
    {
        game.Player.SetHighScore(best);
        game.Player.SetRevive(false);
        game.Controller.AddScore(score);
        game.Controller.Lose();
        game.Run(0.5);
        var panel = game.Scene.View.endGamePopup!;
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(celebrated, panel.newBest!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Through_the_shakes_zoom_the_background_covers_all_the_camera_shows()
    {
        // The player owns one booster, the one at index 3, which is the shake used on the next
        // line.
        game.Player.SetSkills([0, 0, 0, 1]);
        game.Controller.UseBooster(3);
        game.Pointer.PressWorld(new Vector2(0f, 2f));
        // Two frames pass with the pointer held, so the press is seen before the release comes.
        game.Step(2);
        game.Pointer.ReleaseWorld(new Vector2(0f, 2f));
        var background = game.Runtime.Objects.First(o => o.Name == "Background").GetComponent<SpriteRenderer>()!;
        // The view changes from frame to frame during the zoom, so the cover is checked on all 120
        // frames and not just at the end.
        for (int i = 0; i < 120; i++)
        {
            game.Step();
            var view = game.Camera.WorldRect;
            var size = background.Sprite!.WorldSize * background.Transform.LocalScale;
            var c = background.Transform.Position;
            Assert.True(c.X - size.X / 2 <= view.X && c.X + size.X / 2 >= view.XMax && c.Y - size.Y / 2 <= view.Y && c.Y + size.Y / 2 >= view.YMax,
                $"frame {i}: the background {size} at {c} leaves {view} uncovered");
        }
        // Without a zoom the loop above would pass easily, so the camera must end more than one
        // unit beyond its normal half height.
        Assert.True(game.Camera.OrthographicSize > GamePlayScene.CameraHalfHeight + 1f, "no zoom happened");
    }

    /// <summary>
    /// The background is 10 by 20 around the origin. A view 20 wide needs twice its width. A view
    /// of the same size moved aside by 1 reaches x = 6 where the background ends at 5, which gives
    /// 6 / 5 = 1.2. Margin is multiplied in when growth is needed; an exact fit stays at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 20f, 1f)] // the view the background was made for
    [InlineData(0f, 0f, 20f, 20f, 2f * BackgroundCover.Margin)]
    [InlineData(1f, 0f, 10f, 20f, 1.2f * BackgroundCover.Margin)] // moved aside: its far edge counts
    public void The_background_grows_just_enough_to_cover_a_wider_or_moved_view(float cx, float cy, float w, float h, float scale)
    {
        // The cases give the centre of the view, while Rect takes its lower corner, so half the
        // size is taken off.
        var view = new Rect(cx - w / 2, cy - h / 2, w, h);
        Assert.Equal(scale, BackgroundCover.CoverScale(view, Vector2.Zero, new Vector2(10f, 20f)), 3);
    }
}
