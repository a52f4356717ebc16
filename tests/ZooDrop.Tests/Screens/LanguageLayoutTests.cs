/*
 * Puts the game's screens into many states in each language, records what is drawn, and collects
 * the texts that do not fit or do not come from the language's table. Shots yields the states one
 * at a time from a few fixtures and bare runtimes; Check measures the layout and Untranslated
 * compares the words with the patterns made by Patterns. A Shot refers to a live runtime that
 * changes when the iterator moves on, so each one must be examined before the next is requested.
 * Problems are gathered over all languages and reported by a single assertion. A second test
 * breaks a text on purpose to prove that both checks notice it.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Game;
using MainScene;
using MainScene.Component;
using MainScene.Popups;
using Platform;
using Platform.Audio;
using Platform.Desktop.Rendering;
using Platform.Input;
using Platform.Localization;
using Platform.Rendering;
using Platform.Storage;
using Platform.Testing;
using Platform.UI;
using Services;
using Utilities;
using Scenes;
using ZooDrop.Tests.Hud;

namespace ZooDrop.Tests.Screens;

/// <summary>
/// Every panel, card and screen in every language, laid out on a 540 x 960 window and measured with
/// the shipped fonts' own widths: each text stays inside its box and the control around it, and
/// none shrinks to fit so far that it turns small. In a language other than English every word
/// drawn comes from that language's table, so a text added in code without a translation fails
/// here. With ZOODROP_E2E_SHOTS set, the pictures go into a contact sheet there for a person.
/// </summary>
public class LanguageLayoutTests
{
    /// <summary>
    /// ContactSheet uses the same numbers for its cells and for flipping y, so the pictures and the
    /// checks share one window size.
    /// </summary>
    public const int Width = 540, Height = 960;

    /// <summary>A text may shrink to fit down to this part of its size; below it, the words need a shorter form.</summary>
    public const float SmallestShrink = 0.6f;

    /// <summary>Player names and numbers the shots put in; they are data, not the game's words.</summary>
    private static readonly string[] Data = ["Mia", "Alexander the Great", "Zoe"];

    /// <summary>
    /// Picture holds one moment, but Runtime goes on living. The checks read boxes and values from
    /// Runtime and ask Picture only whether a text was drawn, so both must still describe the same
    /// state.
    /// </summary>
    internal sealed record Shot(string Name, Runtime Runtime, RecordingRenderer Picture);

    [Fact]
    public void Every_panel_in_every_language_keeps_its_texts_inside_their_boxes()
    {
        using var fonts = new FontMetrics(Path.Combine(ZooDropGame.AssetsRoot, "fonts"));
        // Collected and not asserted one by one, so a single run lists all the texts that need
        // work.
        var problems = new List<string>();
        var sheet = ContactSheet.FromEnvironment(fonts);
        foreach (var language in Texts.Languages)
        {
            var table = Texts.Table(language);
            // English is left out of the translation check: null means that no patterns are
            // compared.
            var words = language == Texts.English ? null : Patterns(table);
            // Shots is lazy: the body below runs while the fixture still shows this very state.
            foreach (var shot in Shots(language, fonts))
            {
                problems.AddRange(Check(shot, fonts).Select(p => $"{language} {shot.Name}: {p}"));
                if (words != null) problems.AddRange(Untranslated(shot, words).Select(p => $"{language} {shot.Name}: {p}"));
                sheet?.Add(language, shot.Name, shot.Picture);
            }
        }
        // Written before the assertion, so the pictures are there to look at when it fails.
        sheet?.Write();
        Assert.True(problems.Count == 0, problems.Count + " texts do not fit or are not translated:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void A_text_too_wide_for_its_box_or_left_in_english_is_found()
    {
        using var fonts = new FontMetrics(Path.Combine(ZooDropGame.AssetsRoot, "fonts"));
        using var hud = new HudFixture(Width, Height, "de");
        hud.View.OpenEndGame(10, 20);
        hud.Run(0.5);
        // The first text found in the panel; the same label is then changed in two ways, so that
        // each check is tested on a text known to be good before.
        var label = hud.View.endGamePopup!.SceneObject.GetComponentInChildren<Text>()!;
        var renderer = new RecordingRenderer(fonts.Width);
        var shot = new Shot("test", hud.Runtime, renderer);
        Render(shot);
        // Both checks must be silent at first, or the findings below would prove nothing.
        Assert.Empty(Check(shot, fonts));
        Assert.Empty(Untranslated(shot, Patterns(Texts.Table("de"))));

        // A long word without shrinking overflows; an English word left in code is not German.
        label.AutoShrink = false;
        // With shrinking off the size stays as set, so the long word has to show up as too wide.
        label.Value = "Donaudampfschifffahrtsgesellschaftskapitänsmütze";
        Render(shot);
        Assert.Contains(Check(shot, fonts), p => p.Contains("Donaudampf", StringComparison.Ordinal));
        label.Value = "Game Over";
        Render(shot);
        Assert.Contains(Untranslated(shot, Patterns(Texts.Table("de"))), p => p.Contains("Game Over", StringComparison.Ordinal));
    }

    private static void Render(Shot shot)
    {
        // Without clearing, words from an earlier render would remain in the recording, and a text
        // hidden since then would still count as drawn.
        shot.Picture.Clear();
        shot.Runtime.Render(shot.Picture);
    }

    /// <summary>The states a player can see, one after the other on a few fixtures of this language.</summary>
    private static IEnumerable<Shot> Shots(string language, FontMetrics fonts)
    {
        // Records the state as it is now. The recorder measures with the shipped fonts, so
        // whatever it is asked to measure has the width a player would see.
        Shot Take(string name, Runtime runtime)
        {
            var shot = new Shot(name, runtime, new RecordingRenderer(fonts.Width));
            Render(shot);
            return shot;
        }

        // The play scene's HUD and its panels.
        using (var hud = new HudFixture(Width, Height, language))
        {
            var view = hud.View;
            // The parent that the panels share; its children are what Only closes.
            var popups = view.settingPopup!.SceneObject.Transform.Parent!;
            // Shows one panel alone: hides all the siblings, opens the wanted one and lets 0.6
            // seconds pass for its opening. The children are copied first, so that switching them
            // cannot disturb the loop. States that build on an open panel are taken without this
            // helper.
            void Only(Action open)
            {
                foreach (var child in popups.Children.ToArray()) child.SceneObject.SetActive(false);
                open();
                hud.Run(0.6);
            }

            // Long scores and two-digit counts, because the widest values are the ones that might
            // not fit.
            view.SetScore(66, 123456);
            view.ShowBestScore(98765);
            view.SetQuanlityBooters([1, 12, 3, 99]);
            hud.Run(0.5);
            yield return Take("hud", hud.Runtime);
            Only(() => view.OpenPopup(Popup.Pause));
            yield return Take("pause", hud.Runtime);
            // The question lies over the pause panel, so that panel is left open.
            view.settingPopup.OpenPopupConfirm();
            hud.Run(0.6);
            yield return Take("restart question", hud.Runtime);
            Only(() => view.OpenGuide(true));
            yield return Take("how to play", hud.Runtime);
            view.OpenGuide(false);
            Only(() => view.OpenPopup(Popup.Rate));
            yield return Take("rate", hud.Runtime);
            Only(() => view.thanks!.Show(Texts.Get(hud.Runtime, "rate.thanks")));
            yield return Take("rate, thanks", hud.Runtime);
            Only(() => view.OpenEndGame(123456, 9876543));
            yield return Take("game over", hud.Runtime);
            // From here to the saved, copied and verdict messages, the game over panel opened
            // above stays open and only its contents change.
            view.endGamePopup!.CelebrateNewBest();
            hud.Run(0.6);
            yield return Take("game over, new best", hud.Runtime);
            var share = view.endGamePopup!.shareMessage!;
            // Built from the same keys and the same formatting the game offers, with a long path,
            // so that the message has a realistic length.
            share.Value = TextTable.Format(Texts.Get(hud.Runtime, "end.saved"), EndGame.FolderForPeople("/home/player/.local/share/zoodrop/screenshots", "/home/player"))
                + "\n" + Texts.Get(hud.Runtime, "end.open_folder");
            share.SceneObject.SetActive(true);
            yield return Take("game over, picture saved", hud.Runtime);
            share.Value = Texts.Get(hud.Runtime, "end.not_saved");
            yield return Take("game over, picture not saved", hud.Runtime);
            // What became of the score, each way it can go that the game says in its own words.
            var end = view.endGamePopup;
            // No verdict yet: the panel shows that the score is being sent.
            end.ShowVerdict(null);
            yield return Take("game over, score sending", hud.Runtime);
            end.ShowVerdict(new SubmissionVerdictView(Platform.Ranking.SubmissionState.Pending, Services.RankingBackendService.QueuedReason));
            yield return Take("game over, score queued", hud.Runtime);
            end.ShowVerdict(new SubmissionVerdictView(Platform.Ranking.SubmissionState.Pending));
            yield return Take("game over, score checked", hud.Runtime);
            end.ShowVerdict(new SubmissionVerdictView(Platform.Ranking.SubmissionState.Accepted, Rank: 1234));
            yield return Take("game over, score counted", hud.Runtime);
            end.ShowVerdict(new SubmissionVerdictView(Platform.Ranking.SubmissionState.Unverified, OtherBuild: true));
            yield return Take("game over, other build", hud.Runtime);
            end.ShowVerdict(new SubmissionVerdictView(Platform.Ranking.SubmissionState.Stored));
            yield return Take("game over, score stored", hud.Runtime);
            var day = new DateOnly(2027, 9, 30);
            // Two messages in one text, with a date, a large score and a path.
            share.Value = TextTable.Format(Texts.Get(hud.Runtime, "daily.copied"), EndGame.ShareText(day, 123456, 10, 1234)) + "\n"
                + TextTable.Format(Texts.Get(hud.Runtime, "end.saved"), EndGame.FolderForPeople("/home/player/.local/share/zoodrop/screenshots", "/home/player"));
            yield return Take("game over, daily result copied", hud.Runtime);
            Only(() => view.OpenContinue(500));
            yield return Take("continue", hud.Runtime);
            Only(() => view.OpenNewFruit("", SceneKit.Sprites.Get("animals/animal_05_calm"), 3f));
            hud.Run(3.5);
            yield return Take("new animal", hud.Runtime);
            for (int i = 0; i < 4; i++)
            {
                int booster = i;
                Only(() =>
                {
                    // The model must be set before the panel opens, as it decides which booster's
                    // texts are shown.
                    view.powerBootersPopup!.SetModel(booster);
                    view.OpenPopup(Popup.powerBooters);
                });
                yield return Take("booster " + i, hud.Runtime);
            }
            view.powerBootersPopup!.textInfo!.Value = PowerBooters.NothingToPick;
            yield return Take("booster, nothing to pick", hud.Runtime);
            Only(() => view.OpenShop());
            yield return Take("shop", hud.Runtime);
            Only(() => view.OpenReward());
            yield return Take("daily reward", hud.Runtime);
            var fading = view.rewardPopup!.messageFading!;
            // Switched on by hand; waiting for it would mean pressing a claim that is not due and
            // catching it before it fades.
            fading.SceneObject.SetActive(true);
            yield return Take("daily reward, not yet", hud.Runtime);
            fading.SceneObject.SetActive(false);
            var next = view.rewardPopup.nextRewardText!;
            // 23 hours and 59 minutes are 86340 seconds, the last full minute below a day, with
            // two digits in both places.
            next.Value = RewardPopup.NextRewardLine(0, 23 * 3600 + 59 * 60);
            yield return Take("daily reward, next in hours", hud.Runtime);
            // A negative time stands for no reward left to wait for.
            next.Value = RewardPopup.NextRewardLine(0, -1);
            yield return Take("daily reward, all claimed", hud.Runtime);
            // Opening nothing closes all the panels, so the next picture shows the HUD alone.
            Only(() => { });
            view.ShowDaily(GamePlayScene.DailyLabel(new DateOnly(2027, 9, 30)));
            hud.Run(0.2);
            yield return Take("daily challenge hud", hud.Runtime);
        }

        // The main menu and its panels.
        var store = new InMemorySettingsStore();
        // The menu takes its language from the settings, so the language has to be stored before
        // the fixture is built.
        store.SetString(Texts.LanguageKey, language);
        using (var menu = new MenuFixture(store))
        {
            menu.Runtime.Screen.Width = Width;
            menu.Runtime.Screen.Height = Height;
            var main = menu.LoadMenu();
            // Hidden if there is one, so that it cannot cover the menu in the first picture.
            main.rewardPopup?.SceneObject.SetActive(false);
            menu.Run(0.6);
            yield return Take("main menu", menu.Runtime);
            main.mainView!.messageFading!.SceneObject.SetActive(true);
            yield return Take("main menu, coming soon", menu.Runtime);
            main.mainView.messageFading.SceneObject.SetActive(false);
            main.OnClickSetting();
            menu.Run(0.6);
            yield return Take("settings", menu.Runtime);
            // Without an address to open, the notice is shown inside the game, which is the text
            // to be measured.
            main.settingPopup!.privacyURL = "";
            main.settingPopup.Privacy();
            menu.Run(0.6);
            yield return Take("privacy notice", menu.Runtime);
            var say = (string key) => Texts.Get(menu.Runtime, key);
            // Puts the notice together with its server paragraph from the table's own texts, so no
            // server has to be configured.
            main.settingPopup.privacyText!.Value = say("privacy.keeps") + "\n\n" + TextTable.Format(say("privacy.server"), "ranking.zoodrop.example.org")
                + "\n\n" + say("privacy.advice");
            yield return Take("privacy notice, ranking server", menu.Runtime);
            main.settingPopup.privacyPanel!.SetActive(false);
            main.settingPopup.OpenLanguages();
            menu.Run(0.3);
            yield return Take("language chooser", menu.Runtime);
            main.settingPopup.languageChooser!.SetActive(false);
            main.settingPopup.SceneObject.SetActive(false);
            // An empty list is a state of its own, with its own text, and is taken before any rows
            // are set.
            main.leaderBoard!.SetData([]);
            main.leaderBoard.SceneObject.SetActive(true);
            menu.Run(0.6);
            yield return Take("leaderboard, empty", menu.Runtime);
            main.leaderBoard.SetData(
            [
                new ItemRank { rank = 1, playerName = "Alexander the Great", score = 1234567 },
                new ItemRank { rank = 2, playerName = "Mia", score = 4321 },
                new ItemRank { rank = 3, playerName = "Zoe", score = 99 },
            ]);
            menu.Run(0.2);
            yield return Take("leaderboard", menu.Runtime);
            main.leaderBoard.SceneObject.SetActive(false);
            main.OnClickDaily();
            menu.Run(0.6);
            yield return Take("daily challenge", menu.Runtime);
            // Gives the popup a finished board to show: a place for the player and the entry next
            // to it, with long numbers and a long name.
            main.dailyPopup!.ShowBoard(new DailyBoardView(main.dailyPopup.Day, "b", [], new("1", "Mia", 122, 123456), new("2", "Alexander the Great", 0, 1234567)));
            yield return Take("daily challenge, place", menu.Runtime);
            main.leaderBoard.onWatch = (_, _) => { };
            main.leaderBoard.ShowDailyList(main.dailyPopup.Day);
            main.leaderBoard.SceneObject.SetActive(true);
            // The day's read lands first (an empty board here); the rows shown are set after it.
            menu.Run(0.6);
            main.leaderBoard.SetData(
            [
                new ItemRank { rank = 1, playerName = "Alexander the Great", score = 1234567, verified = true, replayOf = new("2", "Alexander the Great", 0, 1234567, true, true) },
                new ItemRank { rank = 2, playerName = "Mia", score = 4321, verified = true },
                new ItemRank { rank = 3, playerName = "Zoe", score = 99 },
            ]);
            main.leaderBoard.SceneObject.SetActive(true);
            menu.Run(0.6);
            yield return Take("daily board", menu.Runtime);
            main.leaderBoard.SceneObject.SetActive(false);
            main.dailyPopup.SceneObject.SetActive(false);
            var quits = new List<QuitConfirm>();
            menu.Runtime.FindComponents(quits, includeDisabled: true);
            // The search includes disabled objects, because the question is normally hidden. If
            // the menu has none, this shot is left out.
            if (quits.FirstOrDefault() is { } quit)
            {
                quit.SceneObject.SetActive(true);
                menu.Run(0.6);
                yield return Take("quit", menu.Runtime);
                quit.SceneObject.SetActive(false);
            }
        }

        // The play scene's own: the card that counts down to a play-break ad.
        store = new InMemorySettingsStore();
        // A fresh store, so nothing the menu saved reaches the play scene.
        store.SetString(Texts.LanguageKey, language);
        using (var game = new Gameplay.GameFixture(settings: store, start: false))
        {
            game.Runtime.Screen.Width = Width;
            game.Runtime.Screen.Height = Height;
            // The screen's size and safe area are set before Load, so the scene is laid out for
            // this window from its first frame.
            game.Runtime.Screen.SafeArea = new Rect(0, 0, Width, Height);
            game.Load();
            game.Step(30);
            // Switched on directly, as playing on until a break is due would take far longer.
            game.Controller.popupCountdown!.SetActive(true);
            game.Step(30);
            yield return Take("play break countdown", game.Runtime);
        }

        // The cards over the board, the ad screens, the store's notices and the loading screen.
        foreach (var shot in Bare(language, "tutorial", runtime => TutorialPanels.Build(runtime), cards => cards.Count, Take)) yield return shot;
        // The helpers get Take as a parameter, so their pictures are recorded in the same way as
        // those above.
        foreach (var shot in Bare(language, "booster hint", runtime => BoosterHints.Build(runtime), cards => cards.Count, Take)) yield return shot;
        foreach (var shot in AdShots(language, Take)) yield return shot;
        foreach (var shot in StoreShots(language, Take)) yield return shot;
        foreach (var shot in LoadingShots(language, Take)) yield return shot;
    }

    private static Runtime BareRuntime(string language, ISettingsStore? store = null)
    {
        // A caller that needs to control the store passes its own; otherwise the runtime gets an
        // empty one. In both cases the language is written before the runtime exists.
        store ??= new InMemorySettingsStore();
        store.SetString(Texts.LanguageKey, language);
        // Errors thrown inside hooks are passed on, so a broken screen fails the test and does not
        // merely miss from the picture.
        var runtime = new Runtime { Settings = store, RethrowHookErrors = true };
        runtime.Screen.Width = Width;
        runtime.Screen.Height = Height;
        runtime.UseAudio(new NullAudioDevice());
        SpriteLibrary.Use(runtime, Path.Combine(ZooDropGame.AssetsRoot, "art"));
        return runtime;
    }

    private static void Run(Runtime runtime, double seconds)
    {
        // Fixed steps of 0.02 seconds: 1.0 second is about 50 steps, and zero seconds run none.
        for (double t = 0; t < seconds; t += 0.02) runtime.Step(0.02);
    }

    /// <summary>Cards built on a canvas of their own and shown one at a time, each with its pointer, keys and pad forms.</summary>
    private static IEnumerable<Shot> Bare(string language, string name, Func<Runtime, List<SceneObject>> build, Func<List<SceneObject>, int> count,
        Func<string, Runtime, Shot> take)
    {
        // In an iterator, using ends only when the enumeration does, so the runtime outlives each
        // shot while the caller examines it.
        using var runtime = BareRuntime(language);
        List<SceneObject> cards = [];
        // The builder runs when the scene is loaded, not when it is registered. Until then cards
        // is empty, so it must not be counted earlier.
        runtime.Scenes.Register("Shots", _ =>
        {
            Ui.EventSystem(runtime);
            cards = build(runtime);
        });
        runtime.Scenes.LoadSceneNow("Shots");
        Run(runtime, 0.1);
        for (int i = 0; i < count(cards); i++)
        {
            // All are switched off first, so that texts of the previous card cannot be drawn along
            // with this one.
            foreach (var c in cards) c.SetActive(false);
            cards[i].SetActive(true);
            Run(runtime, 1.0);
            yield return take($"{name} {i}", runtime);
            var keys = cards[i].GetComponent<BoosterHints.HintKeys>();
            // A card without key hints has just the one form and is finished here.
            if (keys == null) continue;
            keys.Show(InputKind.Keys);
            yield return take($"{name} {i}, keys", runtime);
            keys.Show(InputKind.Gamepad);
            yield return take($"{name} {i}, gamepad", runtime);
            // Leaves the card in its pointer form again, the one it was first taken in.
            keys.Show(InputKind.Pointer);
        }
    }

    private static IEnumerable<Shot> AdShots(string language, Func<string, Runtime, Shot> take)
    {
        using var runtime = BareRuntime(language);
        // Assigned by the scene's builder, hence null until LoadSceneNow has run.
        AdOverlay? overlay = null;
        runtime.Scenes.Register("Shots", _ => overlay = AdScreens.Build(runtime, (int)Constants.BannerSize));
        runtime.Scenes.LoadSceneNow("Shots");
        Run(runtime, 0.1);
        var say = (string key) => Texts.Get(runtime, key);
        // Each ad screen is paired with its two sentences, one for while it counts and one for
        // when it is done; 30 gives the count two digits.
        foreach (var (screen, name, counting, done) in new[]
                 {
                     (overlay!.rewarded, "rewarded ad", TextTable.Format(say("ad.reward_in"), 30), say("ad.reward_done")),
                     (overlay.interstitial, "interstitial ad", TextTable.Format(say("ad.back_in"), 30), say("ad.back_done")),
                 })
        {
            screen.root!.SetActive(true);
            // The ad shows one of the game's animals; the picture is the overlay's to choose.
            screen.animal!.Sprite = SceneKit.Sprites.Get("animals/animal_03_happy");
            for (int tip = 0; tip < AdOverlay.Tips.Length; tip++)
            {
                // Even tips go with the counting sentence and odd ones with the finished one, so
                // both are measured without doubling the shots.
                screen.countdown!.Value = tip % 2 == 0 ? counting : done;
                screen.closeLabel!.Value = "30";
                screen.tip!.Value = say(AdOverlay.Tips[tip]);
                Run(runtime, 0.1);
                yield return take($"{name}, tip {tip}", runtime);
            }
            // Hidden before the next screen is shown, so the two ads are never drawn over each
            // other.
            screen.root.SetActive(false);
        }
        overlay.banner!.SetActive(true);
        Run(runtime, 0.1);
        yield return take("banner ad", runtime);
    }

    /// <summary>
    /// A store whose status a test sets, so that the notices can be shown without a folder that
    /// really fails.
    /// </summary>
    private sealed class StatusStore : ForwardingSettingsStore
    {
        public StoreStatus Now = StoreStatus.Ok;
        public override StoreStatus Status => Now;
    }

    private static IEnumerable<Shot> StoreShots(string language, Func<string, Runtime, Shot> take)
    {
        var store = new StatusStore();
        using var runtime = BareRuntime(language, store);
        // Called for its effect, as the result is not used: the language is looked up while the
        // store still reports Ok.
        Texts.Current(runtime);
        StoreStatusView.Install(runtime);
        store.Now = StoreStatus.ReadOnly("the data folder is read-only");
        // The notice watches the status while the runtime runs, so a few steps have to pass after
        // each change.
        Run(runtime, 0.1);
        yield return take("progress not saved", runtime);
        store.Now = StoreStatus.Unreadable("the settings file is in use by another program");
        Run(runtime, 0.1);
        yield return take("progress not read", runtime);
    }

    private static IEnumerable<Shot> LoadingShots(string language, Func<string, Runtime, Shot> take)
    {
        using var runtime = BareRuntime(language);
        runtime.Scenes.Register("Shots", LoadingScene.Build);
        runtime.Scenes.LoadSceneNow("Shots");
        Run(runtime, 1.0);
        var loading = runtime.FindComponent<Loading>()!;
        // The number of dots is set by hand and the text refreshed at once, so the picture does
        // not depend on how far the animation got.
        loading.dotCount = 2;
        loading.UpdateLoadingText();
        yield return take("loading", runtime);
        loading.StopLoadingEffect();
        yield return take("loading, done", runtime);
    }

    /// <summary>What is wrong with the texts drawn in a shot: too wide or tall for the box, outside the control or the screen, or shrunk too far.</summary>
    internal static List<string> Check(Shot shot, FontMetrics fonts)
    {
        var problems = new List<string>();
        var texts = new List<Text>();
        // Texts already measured, with their place on the screen. Each new text is compared with
        // these, so a pair is reported once.
        var blocks = new List<(Text Text, Rect Drawn)>();
        shot.Runtime.FindComponents(texts);
        foreach (var text in texts)
        {
            // Hidden texts are skipped, since their boxes may hold stale sizes or words nobody
            // sees.
            if (text.Value.Length == 0 || !Drawn(shot.Picture, text)) continue;
            var rt = text.RectTransform;
            var box = rt.LocalRect;
            var lines = text.Lines;
            // The size after shrinking. Measuring at the set size would report texts that the game
            // has already made to fit.
            float size = text.EffectiveFontSize;
            float widest = lines.Max(l => l.Length == 0 ? 0f : fonts.Width(l, size));
            // The first line counts its size and each further line the size times the spacing:
            // three lines of size 20 with a spacing of 1.2 are 20 + 20 * 1.2 * 2 = 68 high.
            float block = size + size * text.LineSpacing * (lines.Count - 1);
            string what = $"\"{text.Value.Replace("\n", "\\n", StringComparison.Ordinal)}\" ({text.SceneObject.Name})";
            // One unit of tolerance absorbs rounding in the measured widths.
            if (widest > box.Width + 1f) problems.Add($"{what} is {widest:F0} wide in a box {box.Width:F0} wide");
            // A line's height is the font's size; the last line's descenders may reach a little past it.
            if (block > box.Height + 0.25f * size) problems.Add($"{what} is {block:F0} high in a box {box.Height:F0} high");
            // A text set at 40 may go down to 24. The 0.01 keeps a size that lands exactly on the
            // limit from failing through float error.
            if (size < text.FontSize * SmallestShrink - 0.01f) problems.Add($"{what} shrinks to {size / text.FontSize:P0} of its size");

            // The drawn block, in screen pixels, against the control it sits on and the screen.
            float left = text.Alignment switch
            {
                TextAlign.Left => box.X,
                TextAlign.Right => box.XMax - widest,
                _ when text.HangingTrail is char trail && lines.Count == 1 && lines[0].EndsWith(trail) => box.Center.X - fonts.Width(lines[0].TrimEnd(trail), size) / 2,
                _ => box.Center.X - widest / 2,
            };
            // The vertical axis grows upward, so the top of the box is YMax and the block hangs
            // down from the value chosen here.
            float top = text.VerticalAlignment switch
            {
                VerticalAlign.Top => box.YMax,
                VerticalAlign.Bottom => box.Y + block,
                _ => box.Center.Y + block / 2,
            };
            // A centred line with a hanging trail was placed by its width without the trail, while
            // widest still counts it. With words 100 wide and a trail of 12, the block reaches 50
            // to the left of the centre and 62 to the right.
            var a = rt.Transform.TransformPoint(new Vector2(left, top - block));
            var b = rt.Transform.TransformPoint(new Vector2(left + widest, top));
            // Minimum and absolute difference give a proper rectangle even when a mirrored parent
            // swaps the two corners.
            var drawn = new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            if (drawn.X < -1 || drawn.XMax > Width + 1 || drawn.Y < -1 || drawn.YMax > Height + 1) problems.Add($"{what} leaves the screen ({drawn.X:F0}, {drawn.Y:F0}, {drawn.XMax:F0}, {drawn.YMax:F0}) on {shot.Runtime.Screen.Width}x{shot.Runtime.Screen.Height}");
            // A box placed inside its control keeps the words inside it; one placed beside it (a tab's label) keeps to itself.
            var control = Control(text);
            const float slack = 2f;
            // Only a box that itself lies within the control is held to it. Both tests use the
            // same slack, so a box on the edge is treated alike in each.
            if (control != null && Inside(rt.Rect, control.Rect, slack) && !Inside(drawn, control.Rect, slack))
            {
                problems.Add($"{what} reaches out of its control {control.SceneObject.Name}");
            }
            // Counts only an overlap of more than 3 pixels in both directions, between texts on
            // the same control. Two texts without a control also count as sharing one, the bare
            // screen.
            foreach (var (other, there) in blocks)
            {
                // Texts on one face may not run into each other; a message floating up over the menu may pass over them.
                if (Overlap(drawn, there) > 3f && Control(other) == control && !Floating.Contains(text.SceneObject.Name) && !Floating.Contains(other.SceneObject.Name))
                {
                    problems.Add($"{what} runs into \"{other.Value.Replace("\n", "\\n", StringComparison.Ordinal)}\" ({other.SceneObject.Name})");
                }
            }
            // Added after the comparison, or the text would run into itself.
            blocks.Add((text, drawn));
        }
        return problems;
    }

    /// <summary>
    /// A positive slack lets the inner rectangle stick out by that much on each side.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer, float slack) =>
        inner.X >= outer.X - slack && inner.XMax <= outer.XMax + slack && inner.Y >= outer.Y - slack && inner.YMax <= outer.YMax + slack;

    /// <summary>How far two rectangles reach into each other, the smaller of the two ways.</summary>
    private static float Overlap(Rect a, Rect b) =>
        MathF.Min(MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X), MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y));

    /// <summary>The messages that float up over a screen for a moment.</summary>
    private static readonly string[] Floating = ["MessageFading"];

    /// <summary>The nearest object above a text that shows a face of its own (a button, a card, a strip).</summary>
    private static RectTransform? Control(Text text)
    {
        // Starts at the parent, so an image on the text's own object is not taken for its control.
        for (var t = text.Transform.Parent; t != null; t = t.Parent)
        {
            // A picture counts as a face as soon as it is visible at all, a plain colour only from
            // an alpha of 240. A half-transparent shade is passed over and the search goes on
            // upward.
            var graphic = t.SceneObject.GetComponent<Image>();
            if (graphic != null && graphic.Color.A > 0 && (graphic.Sprite != null || graphic.Color.A >= 240)) return t.SceneObject.GetComponent<RectTransform>();
        }
        // No face up to the root: the text stands on the bare screen and only the screen's edges
        // bind it.
        return null;
    }

    private static bool Drawn(RecordingRenderer picture, Text text)
    {
        // The first line with any characters stands for the whole text, so leading empty lines do
        // not make it look undrawn. A text of nothing but line breaks counts as not drawn.
        var first = text.Value.Split('\n').FirstOrDefault(l => l.Length > 0);
        return first != null && picture.Texts(first).Any();
    }

    /// <summary>Each text of a table as a pattern of the whole drawn text, its places standing for anything.</summary>
    /// <remarks>The chooser names every language in its own words, so the languages' names count as every table's.</remarks>
    internal static List<Regex> Patterns(TextTable table) =>
        table.Entries.Values.Concat(Texts.Languages.Select(Texts.NameOf))
            .Select(v => new Regex("^" + string.Join(".*", Regex.Split(Normal(v), @"\{\d+\}").Select(Regex.Escape)) + "$", RegexOptions.Singleline))
            .ToList();

    /// <summary>
    /// Applied to the table's texts and to the drawn ones alike, so line breaks, double spaces and
    /// final full stops make no difference. "Day {0}\nis over." becomes "Day {0} is over", and its
    /// pattern accepts "Day 12 is over".
    /// </summary>
    private static string Normal(string text) => Regex.Replace(text, @"\s+", " ").Trim().TrimEnd('.');

    /// <summary>Words drawn that no text of the table gives: a text written in code, or one the table lacks.</summary>
    internal static List<string> Untranslated(Shot shot, List<Regex> patterns)
    {
        var problems = new List<string>();
        var texts = new List<Text>();
        shot.Runtime.FindComponents(texts);
        foreach (var text in texts)
        {
            // Only what a player sees is judged; a placeholder in a hidden object may hold
            // anything.
            if (!Drawn(shot.Picture, text)) continue;
            var value = Normal(text.Value);
            // Needs two letters in a row to count as words, so "30", "1:25" or "x2" pass. The
            // names the shots put in are exempt as well, but only when they are the whole text.
            if (!Regex.IsMatch(value, @"\p{L}{2}") || Data.Contains(value)) continue;
            if (!patterns.Any(p => p.IsMatch(value)))
            {
                // Names the text and its object, with line breaks written out, so that each
                // problem stays on one line of the report.
                problems.Add($"\"{text.Value.Replace("\n", "\\n", StringComparison.Ordinal)}\" ({text.SceneObject.Name}) is not from the table: " +
                    "a text a player reads comes from assets/lang through Utilities.Texts.T or F");
            }
        }
        return problems;
    }
}
