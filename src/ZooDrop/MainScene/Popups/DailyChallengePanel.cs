using System.Globalization;
using Platform.UI;
using Services;
using static MainScene.Popups.Theme;
using static MainScene.Popups.Widgets;
using static Utilities.Texts;

namespace MainScene.Popups;

/// <summary>
/// The daily challenge's panel, opened by the menu's Daily button: today's date (UTC), what makes
/// the day's game the same for everyone, the player's best and place today, yesterday's winner, the
/// day's board, and Play (Continue when a daily game of today was left unfinished).
/// </summary>
public sealed class DailyChallengePanel : PopupPanel
{
    public Text? dayText;
    public Text? bestText;
    public Text? boardText;
    public Text? yesterdayText;
    public Button? playButton;
    public Text? playLabel;
    public Button? boardButton;
    public Button? closeButton;
    public LeaderBoard? leaderBoard;

    /// <summary>Starts the daily game of the day given; the menu sets it.</summary>
    public Action<DateOnly>? onPlay;

    private DateOnly day;

    /// <summary>The day the panel shows, read from the clock when it opens.</summary>
    public DateOnly Day => day;

    protected override void OnCreate()
    {
        base.OnCreate();
        Bind(closeButton, Close);
        Bind(playButton, Play);
        Bind(boardButton, OpenBoard);
    }

    protected override void OnAppear()
    {
        day = DailyPlay.Today(Runtime);
        if (dayText != null) dayText.Value = LongDate(day.ToDateTime(TimeOnly.MinValue));
        bool resumes = DailyStore.HasGameInProgress(Runtime.Settings, day);
        if (playLabel != null) playLabel.Value = T(resumes ? "daily.continue" : "daily.play");
        int best = DailyStore.BestOf(Runtime.Settings, day);
        if (bestText != null) bestText.Value = best > 0 ? F("daily.best", best) : T("daily.best.none");
        var ranking = RankingBackendService.IsInstanceValid() ? RankingBackendService.Instance : null;
        if (ranking != null)
        {
            ranking.onDailyBoard = ShowBoard;
            ranking.GetDailyBoard(day);
        }
        ShowBoard(ranking?.cacheDaily is { } cached && cached.Day == day ? cached : null);
    }

    /// <summary>The player's place today and yesterday's winner, as last read.</summary>
    public void ShowBoard(DailyBoardView? board)
    {
        if (board != null && board.Day != day) return;
        var (mine, yesterday) = LeaderBoard.DailyFooter(board);
        if (boardText != null) boardText.Value = mine;
        if (yesterdayText != null) yesterdayText.Value = yesterday;
    }

    protected override void OnDestroy()
    {
        // The service outlives the menu: a read that lands later is no business of a panel that is gone.
        var ranking = RankingBackendService.IsInstanceValid() ? RankingBackendService.Instance : null;
        if (ranking != null && ranking.onDailyBoard == (Action<DailyBoardView>)ShowBoard) ranking.onDailyBoard = null;
        base.OnDestroy();
    }

    private void Play()
    {
        PlaySound(SoundType.Button);
        onPlay?.Invoke(day);
    }

    private void OpenBoard()
    {
        PlaySound(SoundType.Button);
        if (leaderBoard == null) return;
        leaderBoard.ShowDailyList(day);
        leaderBoard.Open();
    }

    // ---- layout: the panel's objects, built into a popup canvas ----

    public static DailyChallengePanel Build(Canvas popups, LeaderBoard? leaderBoard)
    {
        var (root, content) = Shell(popups, "DailyPopup", 900, 1220, T("daily.title"));
        var close = CloseButton(content);
        var dayText = Ui.Text(content, "Day", UiRect.At(Anchor.Top, 0, -160, 780, 80), "", 58, Brown);
        dayText.AutoShrink = true;
        var rules = Ui.Text(content, "Rules", UiRect.At(Anchor.Top, 0, -260, 780, 200), T("daily.rules"), 42, LightBrown);
        rules.AutoShrink = true;
        rules.MinFontSize = 30;
        rules.LineSpacing = 1.25f;
        var best = Ui.Text(content, "Best", UiRect.At(Anchor.Top, 0, -490, 780, 80), F("daily.best", 0), 54, Brown);
        best.AutoShrink = true;
        var board = Ui.Text(content, "Board", UiRect.At(Anchor.Top, 0, -590, 780, 60), "", 42, LightBrown);
        board.AutoShrink = true;
        board.MinFontSize = 28;
        var yesterday = Ui.Text(content, "Yesterday", UiRect.At(Anchor.Top, 0, -660, 780, 60), "", 42, LightBrown);
        yesterday.AutoShrink = true;
        yesterday.MinFontSize = 28;
        var boardButton = PillButton(content, "DayBoard", UiRect.At(Anchor.Bottom, 0, 250, 560, 140), "ui/button_blue", T("daily.board"), null, "ui/icon_trophy");
        var play = PillButton(content, "Play", UiRect.At(Anchor.Bottom, 0, 70, 560, 150), "ui/button_green", T("daily.play"), null, "ui/icon_play");
        play.FocusPriority = 1;
        var panel = root.SceneObject.AddComponent(new DailyChallengePanel
        {
            transformContainer = content.Transform,
            dayText = dayText,
            bestText = best,
            boardText = board,
            yesterdayText = yesterday,
            playButton = play,
            playLabel = play.SceneObject.Transform.Find("Label")?.SceneObject.GetComponent<Text>(),
            boardButton = boardButton,
            closeButton = close,
            leaderBoard = leaderBoard,
        });
        root.SceneObject.SetActive(false);
        return panel;
    }
}
