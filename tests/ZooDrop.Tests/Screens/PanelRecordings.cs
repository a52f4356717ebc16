/*
 * Draws each panel through a recording renderer and turns the calls into text that can be
 * compared, hashed or written out. Record builds a fresh play scene and then a fresh menu, opens
 * their panels one after another and adds a Shot for each picture. One test records twice and
 * compares the runs, then writes the files if a folder is set; the other compares hashes with the
 * kept list. The order of shots matters, because each one is also compared with the shot before it
 * in the same scene.
 */
using System.Globalization;
using System.Text;
using Game;
using MainScene.Popups;
using Platform;
using Platform.Desktop.Rendering;
using Platform.Rendering;
using Platform.Storage;
using Platform.Testing;
using Utilities;
using Scenes;

namespace ZooDrop.Tests.Screens;

/// <summary>
/// The draw calls of the play scene's HUD and of every panel, opened in the play scene and in the
/// main menu, one text file per frame. The frames come from the real scene builders on a fixed
/// clock, seed, language and store, and the texts are measured with the shipped fonts, so one
/// commit records the same files on every run. Their SHA-256 sums are kept beside this file, in
/// the form sha256sum writes, so a change to any panel's picture fails here until it is looked at:
/// <code>
/// ZOODROP_PANEL_RECORDINGS=/tmp/after dotnet test tests/ZooDrop.Tests --filter PanelRecordings
/// </code>
/// writes the files (do the same on the commit before, into another folder, and diff the two);
/// when the change is meant, <c>(cd /tmp/after &amp;&amp; sha256sum *.txt) &gt; tests/ZooDrop.Tests/Screens/PanelRecordings.sha256</c>
/// takes it.
/// </summary>
public class PanelRecordings
{
    /// <summary>
    /// Names the environment variable that holds the output folder; when it is unset or empty the
    /// recordings are still compared but no file is written.
    /// </summary>
    public const string FolderVariable = "ZOODROP_PANEL_RECORDINGS";

    private static string SumsFile => Checkout.Path("tests", "ZooDrop.Tests", "Screens", "PanelRecordings.sha256");

    /// <summary>
    /// Given to both the play scene's clock and the menu's, so pictures that depend on the date
    /// come out alike on any day.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 12, 30, 6, 0, 0, TimeSpan.Zero);

    [Fact]
    public void Every_panel_records_the_same_frame_twice_and_is_written_where_asked()
    {
        // Each call builds its own fixtures, so a difference between the two lists means that
        // something outside the fixed inputs reached the picture.
        var first = Record();
        var second = Record();
        Assert.Equal(first.Select(s => s.FileName), second.Select(s => s.FileName));
        // File names must be unique: with a duplicate, one file would overwrite another here and
        // ToDictionary would throw in the test of the kept sums.
        Assert.Equal(first.Count, first.Select(s => s.FileName).Distinct().Count());
        for (int i = 0; i < first.Count; i++)
        {
            // Each shot draws something of its own: a panel that failed to open would repeat the frame before it.
            Assert.False(string.IsNullOrEmpty(first[i].Text), first[i].Name + " drew nothing");
            Assert.True(first[i].Text == second[i].Text, first[i].Name + " is not the same frame twice");
            // Neighbours are compared only within one scene, so the first menu shot is not held
            // against the last play shot.
            if (i > 0 && first[i].Scene == first[i - 1].Scene)
                Assert.True(first[i].Text != first[i - 1].Text, first[i].Name + " draws the same as " + first[i - 1].Name);
        }

        var folder = Environment.GetEnvironmentVariable(FolderVariable);
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        foreach (var shot in first) File.WriteAllText(Path.Combine(folder, shot.FileName), shot.Text);
    }

    [Fact]
    public void Every_panel_draws_what_was_kept()
    {
        // A line holds the hash, two spaces and the file name. Splitting at the first pair of
        // spaces into two parts gives the hash as p[0] and the name as p[1], which becomes the
        // key.
        var kept = File.ReadAllLines(SumsFile).Where(l => l.Length > 0)
            .Select(l => l.Split("  ", 2)).ToDictionary(p => p[1], p => p[0]);
        var shots = Record().ToDictionary(s => s.FileName, s => Sum(s.Text));
        // Gathers three cases under one list: a shot with no kept sum, a shot whose sum differs,
        // and a kept name that is no longer recorded. Ordinal sorting keeps the message in the
        // same order on any machine.
        var changed = shots.Where(s => !kept.TryGetValue(s.Key, out var sum) || sum != s.Value).Select(s => s.Key)
            .Concat(kept.Keys.Where(k => !shots.ContainsKey(k))).Order(StringComparer.Ordinal).ToList();
        Assert.True(changed.Count == 0,
            "These frames differ from the kept ones (see the summary of PanelRecordings for how to compare and take them): "
            + string.Join(", ", changed));
    }

    /// <summary>
    /// Hashes the UTF-8 bytes without a byte order mark, which are the bytes File.WriteAllText puts
    /// in the file, and writes lower-case hex as sha256sum does. The sums of the written files can
    /// therefore be kept directly.
    /// </summary>
    private static string Sum(string text) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    internal sealed record Shot(string Scene, string Name, string Text)
    {
        /// <summary>
        /// Spaces become dashes and commas are dropped: scene "play" with name "restart question"
        /// gives play-restart-question.txt. Changing a shot's name changes the key it is kept
        /// under.
        /// </summary>
        public string FileName => (Scene + "-" + Name).Replace(' ', '-').Replace(",", "", StringComparison.Ordinal) + ".txt";
    }

    /// <summary>
    /// Both recordings share one set of font metrics, which is disposed only after the last frame
    /// has been rendered to text.
    /// </summary>
    internal static List<Shot> Record()
    {
        using var fonts = new FontMetrics(Path.Combine(ZooDropGame.AssetsRoot, "fonts"));
        var shots = new List<Shot>();
        RecordPlay(shots, fonts);
        RecordMenu(shots, fonts);
        return shots;
    }

    private static void RecordPlay(List<Shot> shots, FontMetrics fonts)
    {
        // The fixture is made without starting, so the fixed clock is in place before Load builds
        // the scene.
        using var game = new Gameplay.GameFixture(settings: English(), start: false);
        WallClock.Use(game.Runtime, new ManualClock(Now));
        game.Load();
        game.Run(1.0);
        var view = game.Scene.View;
        // The settings panel's parent holds its sibling popups too; Only switches off everything
        // under it.
        var popups = view.settingPopup!.SceneObject.Transform.Parent!;
        void Take(string name) => shots.Add(new Shot("play", name, Render(game.Runtime, fonts)));
        // Switches off the popups, opens one and gives it 0.6 s to settle before the shot. The
        // children are copied to an array first, so the loop does not depend on the live list
        // staying unchanged while they are switched off.
        void Only(Action open)
        {
            foreach (var child in popups.Children.ToArray()) child.SceneObject.SetActive(false);
            open();
            game.Run(0.6);
        }

        view.SetScore(66, 123456);
        view.ShowBestScore(98765);
        view.SetQuanlityBooters([1, 12, 3, 99]);
        game.Run(0.5);
        Take("hud");
        Only(() => view.OpenPopup(Popup.Pause));
        Take("pause");
        // Called without Only, so the panels already open are not switched off first and the
        // question is recorded over them.
        view.settingPopup.OpenPopupConfirm();
        game.Run(0.6);
        Take("restart question");
        Only(() => view.OpenPopup(Popup.Setting));
        Take("settings");
        view.settingPopup.privacyURL = "";
        view.settingPopup.Privacy();
        game.Run(0.6);
        Take("privacy notice");
        // The notice is switched off by hand because the language chooser is opened without Only,
        // which would otherwise leave both showing.
        view.settingPopup.privacyPanel!.SetActive(false);
        view.settingPopup.OpenLanguages();
        game.Run(0.6);
        Take("language chooser");
        Only(() => view.OpenGuide(true));
        Take("guide");
        // The guide is closed through the view's own call before the next panel, not left to the
        // switching off in Only.
        view.OpenGuide(false);
        Only(() => view.OpenPopup(Popup.Rate));
        Take("rate");
        Only(() => view.thanks!.Show(Texts.Get(game.Runtime, "rate.thanks")));
        Take("rate thanks");
        Only(() => view.OpenEndGame(123456, 9876543));
        Take("end");
        view.endGamePopup!.CelebrateNewBest();
        game.Run(0.6);
        Take("end new best");
        view.endGamePopup.ShowVerdict(new SubmissionVerdictView(Platform.Ranking.SubmissionState.Accepted, Rank: 2));
        game.Run(0.1);
        Take("end verified");
        view.endGamePopup.leaderBoard!.onWatch = (_, _) => { };
        // The two rows differ on purpose: one has a long name, a seven-digit score, a verified
        // mark and a replay, the other only a short name and a small score, so one frame covers
        // both.
        view.endGamePopup.leaderBoard.SetData(
        [
            new ItemRank { rank = 1, playerName = "Alexander the Great", score = 1234567, verified = true, replayOf = new("1", "Alexander the Great", 0, 1234567, true, true) },
            new ItemRank { rank = 2, playerName = "Mia", score = 4321 },
        ]);
        view.endGamePopup.leaderBoard.SceneObject.SetActive(true);
        game.Run(0.6);
        Take("end leaderboard");
        Only(() => view.OpenContinue(500));
        Take("continue");
        Only(() => view.OpenNewFruit("", SceneKit.Sprites.Get("animals/animal_05_calm"), 3f));
        // Comes on top of the 0.6 s that Only has already run, so the shot is taken 4.1 s after
        // opening.
        game.Run(3.5);
        Take("new animal");
        // Records one shot per booster, named from "booster 0" up to BoosterCount - 1. The model
        // is set before the popup opens, so each shot shows its own booster.
        for (int i = 0; i < GameView.BoosterCount; i++)
        {
            int booster = i;
            Only(() =>
            {
                view.powerBootersPopup!.SetModel(booster);
                view.OpenPopup(Popup.powerBooters);
            });
            Take("booster " + i);
        }
        Only(() => view.OpenShop());
        Take("shop");
        Only(() => view.OpenReward());
        Take("daily reward");
        // An empty action leaves just the switching off and the wait, which clears the shop and
        // reward panels away before the daily label is recorded on the HUD.
        Only(() => { });
        view.ShowDaily(GamePlayScene.DailyLabel(new DateOnly(2026, 12, 30)));
        game.Run(0.2);
        Take("daily hud");
    }

    private static void RecordMenu(List<Shot> shots, FontMetrics fonts)
    {
        using var menu = new MenuFixture(English());
        var main = menu.LoadMenu(Now);
        menu.Run(0.6);
        void Take(string name) => shots.Add(new Shot("menu", name, Render(menu.Runtime, fonts)));
        // Unlike Only in the play recording, this does not close what is already open, so each
        // panel needs its own Hide before an unrelated one is shown.
        void Show(Component? panel, Action? before = null)
        {
            before?.Invoke();
            panel!.SceneObject.SetActive(true);
            menu.Run(0.6);
        }
        void Hide(Component? panel) => panel!.SceneObject.SetActive(false);

        Take("menu");
        // Opened as the settings' reward button opens it: its creation starts the schedule.
        Show(main.rewardPopup);
        Take("daily reward");
        Hide(main.rewardPopup);
        Show(main.settingPopup);
        Take("settings");
        main.settingPopup!.privacyURL = "";
        main.settingPopup.Privacy();
        menu.Run(0.6);
        Take("privacy notice");
        main.settingPopup.privacyPanel!.SetActive(false);
        main.settingPopup.OpenLanguages();
        menu.Run(0.6);
        Take("language chooser");
        main.settingPopup.languageChooser!.SetActive(false);
        Hide(main.settingPopup);
        Show(main.rateUsPopup);
        Take("rate");
        Hide(main.rateUsPopup);
        Show(main.shop);
        Take("shop");
        Hide(main.shop);
        Show(main.endGamePopup);
        // The scores are given after the panel has been switched on, so a second wait is needed
        // before the shot.
        main.endGamePopup!.Show(4321, 98765);
        menu.Run(0.6);
        Take("end");
        Hide(main.endGamePopup);
        Show(main.adsNewFruitPopup);
        main.adsNewFruitPopup!.Show("", SceneKit.Sprites.Get("animals/animal_03_calm"), 1f);
        menu.Run(1.5);
        Take("new animal");
        Hide(main.adsNewFruitPopup);
        main.leaderBoard!.SetData([new ItemRank { rank = 1, playerName = "Zoe", score = 99 }]);
        Show(main.leaderBoard);
        Take("leaderboard");
        Hide(main.leaderBoard);
        Show(main.dailyPopup);
        Take("daily challenge");
        // The day is taken from the open daily popup, and that popup stays open under the board
        // until both are hidden.
        main.leaderBoard.ShowDailyList(main.dailyPopup!.Day);
        Show(main.leaderBoard);
        Take("daily board");
        Hide(main.leaderBoard);
        Hide(main.dailyPopup);
        // The quit question belongs to no field of the menu's controller; its keys know it.
        Show(menu.Runtime.FindComponent<HudKeys>()!.panels.OfType<QuitConfirm>().Single());
        Take("quit");
    }

    /// <summary>A new store with English chosen, so the system's language never changes the words.</summary>
    private static InMemorySettingsStore English()
    {
        var store = new InMemorySettingsStore();
        store.SetString(Texts.LanguageKey, Texts.English);
        return store;
    }

    /// <summary>The frame's calls, one a line, every number as it round-trips.</summary>
    internal static string Render(Runtime runtime, FontMetrics fonts)
    {
        var renderer = new RecordingRenderer(fonts.Width);
        runtime.Render(renderer);
        var text = new StringBuilder();
        foreach (var call in renderer.Calls)
        {
            text.Append(call.Kind.ToString());
            // Sprite and text are written only when the call has them, so the other calls have
            // shorter lines.
            if (call.SpriteName != null) text.Append(" sprite=").Append(call.SpriteName);
            // A line break inside a text is written as a backslash and n, which keeps each call on
            // a single line for a diff.
            if (call.Text != null) text.Append(" text=").Append(call.Text.Replace("\n", "\\n", StringComparison.Ordinal));
            Append(text, " bounds=", call.Bounds.X, call.Bounds.Y, call.Bounds.Width, call.Bounds.Height);
            Append(text, " size=", call.Size.X, call.Size.Y);
            Append(text, " rotation=", call.Rotation);
            text.Append(" color=").Append(call.Color.R).Append(',').Append(call.Color.G).Append(',').Append(call.Color.B).Append(',').Append(call.Color.A);
            Append(text, " uv=", call.Uv.X, call.Uv.Y, call.Uv.Width, call.Uv.Height);
            Append(text, " at=", call.Position.X, call.Position.Y);
            Append(text, " font=", call.FontSize);
            text.Append(" align=").Append(call.Align.ToString()).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// Writes the label and then the values with commas between them: " at=" with 1.5 and 2 gives "
    /// at=1.5,2". The "R" format reads back to the same float, so tiny shifts show up, and the
    /// invariant culture keeps the decimal point from turning into a comma.
    /// </summary>
    private static void Append(StringBuilder text, string label, params float[] values)
    {
        text.Append(label);
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0) text.Append(',');
            text.Append(values[i].ToString("R", CultureInfo.InvariantCulture));
        }
    }
}
