using Game;
using MainScene.Popups;
using Platform;
using Platform.Storage;
using Replays;
using Services;
using Utilities;

namespace Scenes;

/// <summary>Where a replay was asked for, and so where its Back leads.</summary>
public enum ReplayOrigin
{
    /// <summary>The main menu (the command line's replay starts there): Back is the menu.</summary>
    Menu,

    /// <summary>The end-of-game panel: Back is that panel again, over the board the replay ended with.</summary>
    EndPanel,
}

/// <summary>
/// Watching a replay in the window: the play scene built as for a game, its controller fed the
/// file's actions at their steps instead of the player's input, the playback bar in place of the
/// boosters and the way back when it is over.
/// <para>
/// A replay leaves no mark. The player store reads and writes a scratch store for as long as the
/// replay runs (what the replayed game writes, its score, best, board, counters, coins and boosters,
/// is thrown away), and the outside services are told a replay is on (<see cref="ReplayOnScreen"/>), so
/// no advertisement, analytics event or score submission comes of it. Both end with
/// <see cref="Leave"/>, on the way back.
/// </para>
/// </summary>
public sealed class ReplayPlayback
{
    /// <summary>The player's preferences the replay is played with (volumes, vibration); nothing of the progress.</summary>
    private static readonly string[] PreferenceKeys = [PlayerService.MusicVolumeKey, PlayerService.SoundVolumeKey, PlayerService.VibrateKey];

    private readonly Runtime runtime;
    private IDisposable? diversion;
    private int playersBest;
    private bool bannerWasShown;
    private long startFrame;
    private double startedAt;

    private ReplayPlayback(Runtime runtime, Replay replay, ReplayOrigin from)
    {
        this.runtime = runtime;
        Replay = replay;
        From = from;
    }

    public Replay Replay { get; }

    public ReplayOrigin From { get; }

    /// <summary>The play scene of the replay once built: its controller and bar.</summary>
    public GameController? Controller { get; private set; }

    public PlaybackBar? Bar { get; private set; }

    /// <summary>True once the replay has come to its end: the game ended, or the last step it claims is reached.</summary>
    public bool Finished => Controller is { } c && (c.IsOver || c.Step >= Replay.Claims.Steps);

    /// <summary>The replay being watched in <paramref name="runtime"/>, or none.</summary>
    public static ReplayPlayback? Of(Runtime runtime) => runtime.State<Slot>().Current;

    // ---- reading ---------------------------------------------------------------------------------

    /// <summary>
    /// Reads a replay file for this build. A file that is missing, unreadable, damaged, not a replay,
    /// of another format or of another build answers its reason in the player's language, never an
    /// exception.
    /// </summary>
    public static (Replay? Replay, string? Problem) Open(string path)
    {
        try
        {
            if (Directory.Exists(path)) return (null, Texts.T("replay.problem.unreadable"));
            if (!File.Exists(path)) return (null, Texts.T("replay.problem.missing"));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException)
        {
            return (null, Texts.T("replay.problem.missing"));
        }
        var read = ReplayCodec.ReadFile(path, ReplayBuild.Current);
        if (read.Ok) return (read.Replay, null);
        Log.Warning($"The replay {path} is refused: {read.Message}");
        return (null, ProblemText(read, path));
    }

    /// <summary>What the player reads for a refused file.</summary>
    public static string ProblemText(ReplayReadResult read, string? path = null) => read.Problem switch
    {
        ReplayProblem.OtherBuild => Texts.F("replay.problem.other_build", BuildOf(path) ?? "?", ReplayBuild.Current),
        ReplayProblem.OtherVersion => Texts.T("replay.problem.other_version"),
        ReplayProblem.TooLarge => Texts.T("replay.problem.too_large"),
        ReplayProblem.NotAReplay when read.Message.StartsWith("Cannot read", StringComparison.Ordinal) => Texts.T("replay.problem.unreadable"),
        ReplayProblem.NotAReplay => Texts.T("replay.problem.not_a_replay"),
        _ => Texts.T("replay.problem.damaged"),
    };

    // The build a file of another build names, read without asking for this one.
    private static string? BuildOf(string? path)
    {
        if (path == null) return null;
        return ReplayCodec.ReadFile(path).Replay?.Build;
    }

    // ---- the command line's replay ----------------------------------------------------------------

    /// <summary>Asks for <paramref name="path"/> to be watched when the menu first starts (the command line's <c>--replay</c>).</summary>
    public static void AskAtStart(Runtime runtime, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        runtime.State<Slot>().Asked = path;
    }

    /// <summary>
    /// The menu has started: a replay asked for at start is watched from it, or its reason is told
    /// through <paramref name="refuse"/> and the menu stays. True when the menu is left for the replay.
    /// </summary>
    public static bool WatchAsked(Runtime runtime, Scene menu, Action<string> refuse)
    {
        var slot = runtime.State<Slot>();
        var path = slot.Asked;
        if (path == null) return false;
        slot.Asked = null;
        var (replay, problem) = Open(path);
        if (replay == null)
        {
            refuse((problem ?? Texts.T("replay.problem.damaged")) + "\n" + Path.GetFileName(path));
            return false;
        }
        Watch(runtime, replay, ReplayOrigin.Menu, menu);
        return true;
    }

    // ---- watching --------------------------------------------------------------------------------

    /// <summary>
    /// Starts watching <paramref name="replay"/>: the scratch store, the outside services told, the
    /// controller's setup, then the play scene (behind the loading screen from the menu).
    /// </summary>
    public static ReplayPlayback Watch(Runtime runtime, Replay replay, ReplayOrigin from, Scene? current = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(replay);
        Of(runtime)?.Leave();
        var session = new ReplayPlayback(runtime, replay, from);
        runtime.State<Slot>().Current = session;
        session.Begin();
        Log.Info($"A replay starts: seed {replay.Seed}, {replay.Actions.Count} actions, {replay.Claims.Steps} steps, score {replay.Claims.Score}");
        if (from == ReplayOrigin.Menu && current != null) PopupHelpers.LoadSceneWithLoaidng(Constants.GameScene, current);
        else runtime.Scenes.LoadSceneAsync(Constants.GameScene, LoadSceneMode.Single);
        return session;
    }

    private void Begin()
    {
        var player = GameServices.Get<PlayerService>();
        if (player != null)
        {
            playersBest = player.GetHighScore();
            var scratch = new InMemorySettingsStore();
            foreach (var key in PreferenceKeys)
            {
                if (!runtime.Settings.HasKey(key)) continue;
                if (key == PlayerService.VibrateKey) scratch.SetInt(key, runtime.Settings.GetInt(key));
                else scratch.SetFloat(key, runtime.Settings.GetFloat(key));
            }
            // What reads the best through the registry meanwhile (a panel) reads the player's.
            scratch.SetInt(PlayerService.scoreKey, playersBest);
            diversion = player.Divert(scratch);
        }
        ReplayOnScreen.Begin(runtime);
        // The banner the menu put up goes too while the replay runs.
        var ads = AdMediationService.IsInstanceValid() ? AdMediationService.Instance : null;
        bannerWasShown = ads?.BannerShown ?? false;
        ads?.HideBannerAds();
        runtime.Clock.TimeScale = 1f;
        GameSetup.Use(runtime, new GameSetup { Seed = Replay.Seed, Start = Replay.Start, Playback = Replay.Actions, LastStep = Replay.Claims.Steps });
    }

    /// <summary>
    /// The replay is over or left: the player's store and the outside services are the game's again
    /// and the clock runs at its own pace.
    /// </summary>
    public void Leave()
    {
        diversion?.Dispose();
        diversion = null;
        ReplayOnScreen.End(runtime);
        if (bannerWasShown && AdMediationService.IsInstanceValid()) AdMediationService.Instance!.ShowBannerAds();
        bannerWasShown = false;
        runtime.Clock.TimeScale = 1f;
        var slot = runtime.State<Slot>();
        if (ReferenceEquals(slot.Current, this)) slot.Current = null;
        Log.Info("The replay is left");
    }

    /// <summary>The same replay from its start again.</summary>
    public void Again() => Watch(runtime, Replay, From);

    /// <summary>Back where the replay was asked for: the menu, or the end panel over the replay's last board.</summary>
    public void Back()
    {
        if (From == ReplayOrigin.Menu || Controller?.view is not { } view)
        {
            Leave();
            runtime.Scenes.LoadSceneAsync(Constants.MainScene, LoadSceneMode.Single);
            return;
        }
        Bar?.SceneObject.SetActive(false);
        // The panel as the game's end showed it: play again starts a game of the player's own.
        view.InitEndGame(PlayForReal, () => { });
        if (view.endGamePopup != null) view.endGamePopup.onClickWatch = Again;
        view.OpenEndGame(Controller.score, playersBest);
    }

    // The panels the game opened as the player saw them follow the file: the continue panel goes
    // with the revive or its refusal, not with its own countdown.
    private void OnAction(ReplayAction action)
    {
        if (action.Kind is not (ReplayActionKind.Revive or ReplayActionKind.EndGame)) return;
        if (Controller?.view?.continuePopup is { } panel && panel.SceneObject.ActiveSelf) panel.SceneObject.SetActive(false);
    }

    // Over: the bar's own end (Watch again, Back) rather than the end panel the game's end opens,
    // which Back brings up when the replay came from it.
    private void OnFinished()
    {
        if (Controller is not { } c) return;
        // What the window came to, to compare with the file and with other runs: the frames drawn
        // meanwhile tell at what rate it was watched.
        var came = c.Claims();
        double seconds = runtime.Clock.UnscaledTime - startedAt;
        Log.Info($"The replay ends at step {came.Steps}: score {came.Score}, drops {came.Drops}, " +
                 $"{(came.Ended ? "ended" : "unfinished")}, board {came.BoardDigest:x16}; " +
                 $"{runtime.Clock.FrameCount - startFrame} frames in {seconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)} s");
        if (c.view is not { } view) return;
        foreach (var panel in new PopupPanel?[] { view.endGamePopup, view.continuePopup })
        {
            if (panel != null && panel.SceneObject.ActiveSelf) panel.SceneObject.SetActive(false);
        }
    }

    private void PlayForReal()
    {
        var scene = Controller?.SceneObject.Scene;
        Leave();
        if (scene != null) PopupHelpers.LoadSceneWithLoaidng(Constants.GameScene, scene);
        else runtime.Scenes.LoadSceneAsync(Constants.GameScene, LoadSceneMode.Single);
    }

    /// <summary>
    /// The end panel's Watch: the replay kept of the game that just ended (the newest in the data
    /// folder's replays with its score). None kept, or one that cannot be read, says so on the panel.
    /// </summary>
    public static void WatchEnded(Runtime runtime, GameView view, int score)
    {
        string? message;
        var folder = runtime.GetFacility<Platform.Device.DeviceInfo>()?.DataFolder;
        var kept = folder == null ? null : ReplayStore.In(folder).List()
            .Where(r => r.Score == score)
            .OrderByDescending(r => r.PlayedAt)
            .FirstOrDefault();
        if (kept == null)
        {
            message = Texts.T("replay.none");
        }
        else
        {
            var (replay, problem) = Open(kept.Path);
            if (replay != null)
            {
                Watch(runtime, replay, ReplayOrigin.EndPanel);
                return;
            }
            message = Texts.T("replay.refused") + " " + problem;
        }
        view.thanks?.Show(message);
    }

    // ---- the play scene --------------------------------------------------------------------------

    /// <summary>
    /// Called by the play scene's builder: when a replay is being watched, the HUD's play controls
    /// (pause, help, boosters) give way to the playback bar, and Escape is Back.
    /// </summary>
    internal static void Attach(Runtime runtime, GamePlaySceneRefs scene)
    {
        var session = Of(runtime);
        if (session == null)
        {
            // A game of the player's own: its end panel's Watch plays it again.
            if (scene.View.endGamePopup is { } end)
            {
                end.onClickWatch = () => WatchEnded(runtime, scene.View, end.ShownScore);
            }
            return;
        }
        session.Controller = scene.Controller;
        session.startFrame = runtime.Clock.FrameCount;
        session.startedAt = runtime.Clock.UnscaledTime;
        var view = scene.View;
        view.pauseButton?.SceneObject.SetActive(false);
        view.guideButton?.SceneObject.SetActive(false);
        foreach (var b in view.btnBooters) b?.SceneObject.SetActive(false);
        // The best of the scratch store the replay plays on is nobody's.
        view.bestScoreText?.Transform.Parent?.SceneObject.SetActive(false);
        var bar = PlaybackBar.Build(runtime);
        bar.step = () => session.Controller?.Step ?? 0;
        bar.lastStep = session.Replay.Claims.Steps;
        bar.finished = () => session.Finished;
        bar.onAgain = session.Again;
        bar.onBack = session.Back;
        bar.onFinished = session.OnFinished;
        scene.Controller.ActionTaken += session.OnAction;
        session.Bar = bar;
        if (view.SceneObject.GetComponent<HudKeys>() is { } keys) keys.onNothingOpen = session.Back;
    }

    private sealed class Slot
    {
        public ReplayPlayback? Current;
        public string? Asked;
    }
}
