using System.Globalization;
using Platform;
using Platform.Device;
using Platform.Rendering;
using Platform.UI;
using Services;
using static MainScene.Popups.Theme;
using static MainScene.Popups.Widgets;
using static Utilities.Texts;

namespace MainScene.Popups;

/// <summary>
/// The end-of-game panel: the score and the best score, a picture of the board as the game ended,
/// play again, the leaderboard and share. The score goes to the online leaderboard with the game's
/// replay when the panel shows, and the line under the buttons says what became of it (checked and
/// ranked, refused and why, waiting, not ranked). Share reports itself and saves the board picture
/// as a PNG in the data folder's screenshots, and says where; after a daily challenge it also puts
/// a short result (the day, the score, the largest animal, the rank) on the clipboard.
/// </summary>
public sealed class EndGame : PopupPanel
{
    public const string ScreenshotFolder = "screenshots";

    public Text? highScore;
    public Text? currentScore;
    public Button? playAgainButton;
    public Button? rankButton;
    public Button? shareButton;

    /// <summary>Watch: the game just ended played again in the window.</summary>
    public Button? watchButton;

    /// <summary>What Watch does; the button is hidden while there is nothing to watch.</summary>
    public Action? onClickWatch;
    public LeaderBoard? leaderBoard;
    public Camera? screenshotCamera;
    public PictureImage? screenshotDisplay;
    public Text? shareMessage;

    /// <summary>The share message's own control: a click shows the folder the picture went to, where the desktop can.</summary>
    public Button? shareMessageButton;


    /// <summary>The band under a saved picture, with the score and the day.</summary>
    public const int BandHeight = 84;

    private string? savedFolder;
    private int shownScore;

    /// <summary>"New best!", shown when the game just ended beat the best score before it.</summary>
    public Text? newBest;
    public int textureWidth = 512;
    public int textureHeight = 512;

    private Action? onClickPlayAgain;

    /// <summary>The score the last <see cref="Show"/> showed.</summary>
    public int ShownScore => shownScore;
    /// <summary>What became of the submitted score, under the buttons.</summary>
    public Text? verdictText;

    /// <summary>The file of the game's replay, made when the game has ended; none: the score goes alone.</summary>
    public Func<byte[]?>? replayOfGame;

    /// <summary>The largest level the game had on its board, for the daily result; -1 when unknown.</summary>
    public Func<int>? largestLevel;

    /// <summary>The day of the daily challenge this game was; null for the ordinary game.</summary>
    public DateOnly? dailyDay;

    private SubmissionVerdictView? verdict;
    private Action<Platform.Ranking.SubmissionVerdict>? followVerdict;

    protected override void OnDestroy()
    {
        // The service outlives the scene: its later answers are no business of a panel that is gone.
        var ranking = Services.RankingBackendService.IsInstanceValid() ? Services.RankingBackendService.Instance : null;
        if (ranking != null && followVerdict != null && ranking.onVerdict == followVerdict) ranking.onVerdict = null;
        base.OnDestroy();
    }

    /// <summary>The board picture of the last <see cref="Show"/>; none before the first.</summary>
    public CameraPicture? Picture { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        Bind(rankButton, OnClickRank);
        Bind(shareButton, OnClickShare);
        Bind(shareMessageButton, OpenSavedFolder);
        Bind(watchButton, OnClickWatch);
    }

    /// <summary>Play again closes the panel first, then calls <paramref name="onClickPlayAgain"/>. The way back to the menu is not a button of this panel.</summary>
    public void Initialized(Action onClickPlayAgain, Action onClickBackToMenu)
    {
        FindServices();
        this.onClickPlayAgain = onClickPlayAgain;
        Bind(playAgainButton, PlayAgain);
    }

    /// <summary>The scores, the score sent to the leaderboard, and a new picture of the board.</summary>
    public void Show(int currentScoreParam, int highScoreParam)
    {
        if (highScore != null) highScore.Value = F("end.best", highScoreParam);
        if (currentScore != null) currentScore.Value = F("end.score", currentScoreParam);
        (shareMessageButton?.SceneObject ?? shareMessage?.SceneObject)?.SetActive(false);
        newBest?.SceneObject.SetActive(false);
        PlaceRow(onClickWatch != null);
        shownScore = currentScoreParam;
        savedFolder = null;

        var ranking = Services.RankingBackendService.IsInstanceValid() ? Services.RankingBackendService.Instance : null;
        var replay = replayOfGame?.Invoke();
        verdict = null;
        if (ranking != null && !ReplayOnScreen.IsOn(Runtime))
        {
            followVerdict = v => ShowVerdict(new SubmissionVerdictView(v.State, v.Reason, v.Rank, ranking.VerifiesOtherBuild));
            ranking.onVerdict = followVerdict;
            ranking.SubmitScore(currentScoreParam, replay, dailyDay is { } day ? ranking.DailyStatistic(day) : null);
            ShowVerdict(null);
        }
        else verdictText?.SceneObject.SetActive(false);

        TakePicture();
    }

    /// <summary>The verdict line: what became of the score sent when the panel showed; none yet: it is on its way.</summary>
    public void ShowVerdict(SubmissionVerdictView? now)
    {
        verdict = now;
        if (verdictText == null) return;
        verdictText.Value = VerdictText(now);
        verdictText.Color = now?.State switch
        {
            Platform.Ranking.SubmissionState.Accepted => VerdictGreen,
            Platform.Ranking.SubmissionState.Refused or Platform.Ranking.SubmissionState.Unverified => VerdictRed,
            _ => LightBrown,
        };
        verdictText.SceneObject.SetActive(true);
    }

    private static readonly Color VerdictGreen = Color.FromHex(0x2E7D32);
    private static readonly Color VerdictRed = Color.FromHex(0xB3261E);

    /// <summary>What the player reads about a submitted score.</summary>
    public static string VerdictText(SubmissionVerdictView? verdict) => verdict switch
    {
        null => T("verdict.sending"),
        { State: Platform.Ranking.SubmissionState.Pending, Reason: RankingBackendService.QueuedReason } => T("verdict.queued"),
        { State: Platform.Ranking.SubmissionState.Pending } => T("verdict.pending"),
        { State: Platform.Ranking.SubmissionState.Accepted, Rank: { } rank } => F("verdict.accepted", rank),
        { State: Platform.Ranking.SubmissionState.Accepted } => T("verdict.accepted_norank"),
        { State: Platform.Ranking.SubmissionState.Unverified, OtherBuild: true } => T("verdict.other_build"),
        { State: Platform.Ranking.SubmissionState.Unverified } => F("verdict.unverified", verdict.Reason ?? ""),
        { State: Platform.Ranking.SubmissionState.Refused } => F("verdict.refused", verdict.Reason ?? ""),
        _ => T("verdict.stored"),
    };

    /// <summary>
    /// The daily result to paste elsewhere: the day, the score, the largest animal and the rank (left
    /// out while the rank is not known).
    /// </summary>
    public static string ShareText(DateOnly day, int score, int largestLevel, long? rank)
    {
        string date = LongDate(day.ToDateTime(TimeOnly.MinValue));
        string animal = largestLevel >= 0 ? T("animal." + largestLevel.ToString(CultureInfo.InvariantCulture)) : "-";
        return rank is { } r ? F("daily.share", date, score, animal, r) : F("daily.share.norank", date, score, animal);
    }

    /// <summary>Celebrates a new best score: the label pops up under the scores with the reward sound.</summary>
    public void CelebrateNewBest()
    {
        if (newBest == null) return;
        newBest.Value = T("end.new_best");
        newBest.SceneObject.SetActive(true);
        var t = newBest.Transform;
        Runtime.Tweens.Kill(t);
        t.LocalScale = new System.Numerics.Vector2(0.3f, 0.3f);
        Platform.Tweening.TweenExtensions.TweenScale(t, System.Numerics.Vector2.One, 0.35f, Platform.Tweening.Ease.OutBack).SetUnscaled();
        PlaySound(SoundType.Win);
    }

    private void TakePicture()
    {
        if (screenshotCamera == null) return;
        try
        {
            Picture = CameraPicture.Take(screenshotCamera, Math.Max(1, textureWidth), Math.Max(1, textureHeight));
            if (screenshotDisplay != null) screenshotDisplay.Picture = Picture;
        }
        catch (Exception e)
        {
            // The picture is decoration: the panel works without it.
            Log.Warning("The board picture could not be taken: " + e.Message);
        }
    }

    /// <summary>Reports the share and saves the board picture where the player can find it.</summary>
    public void OnClickShare()
    {
        PlaySound(SoundType.Button);
        var analytics = Services.AnalyticsService.IsInstanceValid() ? Services.AnalyticsService.Instance : null;
        analytics?.TrackShareButton(analytics.DeviceId);
        SavePicture();
    }

    /// <summary>Where the board picture goes: the data folder's screenshots, one file per share.</summary>
    public string? PicturePath()
    {
        var device = Runtime.GetFacility<DeviceInfo>();
        if (device == null) return null;
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        return Path.Combine(device.DataFolder, ScreenshotFolder, "board-" + stamp + ".png");
    }

    private void SavePicture()
    {
        // After a daily challenge the result goes to the clipboard too.
        string? copied = null;
        if (dailyDay is { } day)
        {
            var text = ShareText(day, shownScore, largestLevel?.Invoke() ?? -1, verdict is { State: Platform.Ranking.SubmissionState.Accepted } v ? v.Rank : null);
            if (Runtime.GetFacility<IClipboard>()?.SetText(text) == true) copied = text;
            Log.Info("The daily result: " + text);
        }
        var writer = Runtime.GetFacility<IPictureWriter>();
        var path = PicturePath();
        bool saved = false;
        if (Picture != null && writer != null && path != null)
        {
            try
            {
                saved = writer.WritePng(Captioned(Picture, shownScore, DateTime.Now), path);
            }
            catch (Exception e)
            {
                Log.Warning("The board picture could not be saved: " + e.Message);
            }
        }
        savedFolder = saved ? Path.GetDirectoryName(path) : null;
        if (shareMessage == null) return;
        var opener = Runtime.GetFacility<IFolderOpener>();
        bool canOpen = savedFolder != null && opener?.CanOpen == true;
        shareMessage.Value = (copied != null ? F("daily.copied", copied) + "\n" : "") + (savedFolder == null
            ? T("end.not_saved")
            : F("end.saved", FolderForPeople(savedFolder)) + (canOpen && copied == null ? "\n" + T("end.open_folder") : ""));
        if (shareMessageButton != null) shareMessageButton.Interactable = canOpen;
        // The message takes the line the new best's celebration had.
        newBest?.SceneObject.SetActive(false);
        (shareMessageButton?.SceneObject ?? shareMessage.SceneObject).SetActive(true);
        shareMessage.SceneObject.SetActive(true);
    }

    /// <summary>The board picture with a band under it that tells the score and the day.</summary>
    public static CameraPicture Captioned(CameraPicture picture, int score, DateTime when)
    {
        // The month in the player's language: the invariant culture would name it in English.
        string line = F("end.caption", score, LongDate(when));
        var caption = new CameraPicture.Caption(line, new System.Numerics.Vector2(picture.Width * 0.5f, BandHeight * 0.22f),
            BandHeight * 0.5f, Color.FromHex(0x5A3314), TextAlign.Center);
        return picture.WithBand(BandHeight, Color.FromHex(0xFFF4DE), [caption]);
    }

    /// <summary>
    /// A folder as a person reads it: the home folder as "~", and a long path cut to its last two
    /// folders, so the message stays large enough to read.
    /// </summary>
    public static string FolderForPeople(string folder, string? home = null, int longest = 36)
    {
        home ??= Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string shown = folder;
        if (!string.IsNullOrEmpty(home) && (folder == home || folder.StartsWith(home.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
            shown = "~" + folder[home.TrimEnd(Path.DirectorySeparatorChar).Length..];
        if (shown.Length <= longest) return shown;
        var parts = shown.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        return parts.Length <= 2 ? shown : "..." + Path.DirectorySeparatorChar + string.Join(Path.DirectorySeparatorChar, parts[^2..]);
    }

    /// <summary>Shows the folder the last picture went to, where the desktop can.</summary>
    public void OpenSavedFolder()
    {
        if (savedFolder == null) return;
        PlaySound(SoundType.Button);
        Runtime.GetFacility<IFolderOpener>()?.Open(savedFolder);
    }

    /// <summary>The leaderboard as the ranking service last downloaded it; the fresh download asked for now replaces it when it lands.</summary>
    public void OnClickRank()
    {
        PlaySound(SoundType.Button);
        var analytics = Services.AnalyticsService.IsInstanceValid() ? Services.AnalyticsService.Instance : null;
        analytics?.TrackRankingButton(analytics.DeviceId);
        var ranking = Services.RankingBackendService.IsInstanceValid() ? Services.RankingBackendService.Instance : null;
        ranking?.GetLeaderboardData();
        if (leaderBoard == null) return;
        leaderBoard.ShowRankingList();
        leaderBoard.Open();
    }

    /// <summary>Watch stands beside Play again when there is a replay to watch; else Play again has the row to itself.</summary>
    private void PlaceRow(bool withWatch)
    {
        watchButton?.SceneObject.SetActive(withWatch);
        if (playAgainButton?.GetComponent<RectTransform>() is not { } rect) return;
        rect.AnchoredPosition = new System.Numerics.Vector2(withWatch ? AgainBesideWatchX : 0f, rect.AnchoredPosition.Y);
        rect.SizeDelta = new System.Numerics.Vector2(withWatch ? AgainBesideWatchWidth : AgainWidth, rect.SizeDelta.Y);
    }

    /// <summary>Watch: the panel goes and the replay of the game starts.</summary>
    public void OnClickWatch()
    {
        if (onClickWatch == null) return;
        PlaySound(SoundType.Button);
        onClickWatch();
    }

    private void PlayAgain()
    {
        Close();
        onClickPlayAgain?.Invoke();
    }

    // ---- layout: the panel's objects, built into a popup canvas ----

    /// <summary>Width and height of the board picture's place on the end-of-game panel.</summary>
    public const float BoardPictureSize = 560f;

    internal const float EndCardHeight = 1570f;

    // The bottom row: Play again alone, or Watch and Play again side by side.
    private const float AgainWidth = 560f;
    private const float AgainBesideWatchWidth = 470f;
    private const float AgainBesideWatchX = 170f;
    private const float WatchWidth = 330f;
    private const float WatchX = -245f;

    public static EndGame Build(Canvas popups)
    {
        // As tall as what it holds: the buttons follow the scores and the line under them.
        var (root, content) = Shell(popups, "EndGamePopup", 900, EndCardHeight, T("end.title"));
        // The board as the game ended, in a frame.
        var frame = Ui.Rect(content, "PictureFrame", UiRect.At(Anchor.Top, 0, -160, BoardPictureSize + 24, BoardPictureSize + 24), Ink, raycastTarget: false);
        var picture = Ui.Panel(frame, "Picture", UiRect.Centered(BoardPictureSize, BoardPictureSize)).SceneObject.AddComponent<PictureImage>();
        var current = Ui.Text(content, "Score", UiRect.At(Anchor.Top, 0, -760, 760, 100), F("end.score", 0), 76, Brown);
        current.AutoShrink = true;
        var best = Ui.Text(content, "Best", UiRect.At(Anchor.Top, 0, -860, 760, 80), F("end.best", 0), 56, LightBrown);
        best.AutoShrink = true;
        // Where the shared picture went, readable, and a click away from the folder where the desktop can.
        // It takes the line under the scores, after a new best's celebration that was there.
        var messageButton = Ui.Button(content, "ShareMessage", UiRect.At(Anchor.Top, 0, -950, 820, 120), null, color: Color.Clear);
        var message = Ui.Text(messageButton, "Text", UiRect.Fill(), "", 40, LightBrown);
        message.AutoShrink = true;
        message.MinFontSize = 30;
        message.LineSpacing = 1.2f;
        messageButton.SceneObject.SetActive(false);
        // A new best score is celebrated on the line under the scores, clear of the picture.
        var newBest = Ui.Text(content, "NewBest", UiRect.At(Anchor.Top, 0, -955, 700, 110), T("end.new_best"), 88, Gold);
        newBest.AutoShrink = true;
        Legible(newBest, 6f);
        newBest.SceneObject.SetActive(false);
        var rank = PillButton(content, "Rank", UiRect.At(Anchor.Bottom, -195, 250, 370, 140), "ui/button_blue", T("end.rank"), null, "ui/icon_trophy");
        var share = PillButton(content, "Share", UiRect.At(Anchor.Bottom, 195, 250, 370, 140), "ui/button_orange", T("end.share"), null, "ui/icon_share");
        // Shown, beside Play again, once there is a replay to watch.
        var watch = PillButton(content, "Watch", UiRect.At(Anchor.Bottom, WatchX, 70, WatchWidth, 150), "ui/button_blue", T("end.watch"), null, "ui/icon_play");
        watch.SceneObject.SetActive(false);
        var again = PillButton(content, "PlayAgain", UiRect.At(Anchor.Bottom, 0, 70, AgainWidth, 150), "ui/button_green", T("end.again"), null, "ui/icon_restart");
        // What became of the score: under the scores' line, over the buttons.
        var verdict = Ui.Text(content, "Verdict", UiRect.At(Anchor.Top, 0, -1080, 800, 90), "", 38, LightBrown);
        verdict.AutoShrink = true;
        verdict.MinFontSize = 28;
        verdict.LineSpacing = 1.15f;
        verdict.SceneObject.SetActive(false);
        again.FocusPriority = 1;
        var panel = root.SceneObject.AddComponent(new EndGame
        {
            transformContainer = content.Transform,
            currentScore = current,
            highScore = best,
            playAgainButton = again,
            rankButton = rank,
            shareButton = share,
            watchButton = watch,
            shareMessage = message,
            shareMessageButton = messageButton,
            newBest = newBest,
            screenshotDisplay = picture,
            verdictText = verdict,
        });
        root.SceneObject.SetActive(false);
        return panel;
    }
}

/// <summary>A verdict as the end panel tells it: its state, the server's reason, the rank, and whether the server checks another build of the game.</summary>
public sealed record SubmissionVerdictView(Platform.Ranking.SubmissionState State, string? Reason = null, long? Rank = null, bool OtherBuild = false);
