using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.UI;
using Services;
using Utilities;
using static MainScene.Popups.Theme;
using static MainScene.Popups.Widgets;
using static Utilities.Texts;

namespace MainScene.Popups;

/// <summary>One leaderboard row handed to the leaderboard panel; its rank is set again from its place.</summary>
public sealed class ItemRank
{
    public int rank;
    public string playerName = "";
    public int score;

    /// <summary>The server played the game again and it ends with this score.</summary>
    public bool verified;

    /// <summary>The row's board entry when its game can be watched; none otherwise.</summary>
    public Platform.Ranking.LeaderboardEntry? replayOf;
}

/// <summary>
/// The leaderboard panel: the rows the ranking service holds, best score first, the first three with
/// their medals, a tick on each score the server proved by playing its game again, and a Watch
/// button on each row whose game can be watched. It shows the ordinary board or one day's board of
/// the daily challenge, with the player's own place on it and the day before's winner. It opens and
/// closes with the panels' grow and shrink. It is opened over other panels (the end of a game, the
/// main menu), so it reports no popup of its own.
/// </summary>
public sealed class LeaderBoard : PopupPanel
{
    public Transform? contentParent;
    public Prefab? itemTemplate;
    public Button? backButton;

    /// <summary>Shown instead of rows when there are none.</summary>
    public SceneObject? emptyMessage;

    /// <summary>Rows stack down from the top of the list, this far apart.</summary>
    public float rowHeight = 100f;

    // The download the rows came from; while the panel is open, a newer one replaces them.
    private List<Platform.Ranking.LeaderboardEntry>? shownDownload;
    private DailyBoardView? shownDaily;
    private DateOnly? dailyDay;

    public Text? titleText;

    /// <summary>The player's place and the day before's winner, under the list of a daily board.</summary>
    public Text? footerText;
    public Text? footerYesterday;

    /// <summary>What a row's Watch does: the board it is on and its entry. The scene sets it; none: no row shows Watch.</summary>
    public Action<string, Platform.Ranking.LeaderboardEntry>? onWatch;

    /// <summary>The board whose rows are shown (the statistic), for Watch.</summary>
    public string? ShownStatistic { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        Bind(backButton, Close);
    }

    /// <summary>The rows of a download, in the order the service gave them.</summary>
    public static List<ItemRank> RowsOf(IReadOnlyList<Platform.Ranking.LeaderboardEntry> entries)
    {
        var rows = new List<ItemRank>(entries.Count);
        foreach (var entry in entries)
        {
            rows.Add(new ItemRank
            {
                playerName = entry.DisplayName,
                score = entry.StatValue,
                rank = entry.Position,
                verified = entry.Verified,
                replayOf = entry.HasReplay ? entry : null,
            });
        }
        return rows;
    }

    /// <summary>
    /// Shows what the ranking service holds now and follows it while open: the download asked for
    /// when the panel opened (or after a score was submitted) lands later and is shown when it does.
    /// </summary>
    public void ShowRankingList()
    {
        var ranking = RankingBackendService.IsInstanceValid() ? RankingBackendService.Instance : null;
        dailyDay = null;
        shownDaily = null;
        shownDownload = ranking?.cacheLeaderBoard;
        ShownStatistic = ranking?.leaderBoarId;
        if (titleText != null) titleText.Value = T("board.title");
        footerText?.SceneObject.SetActive(false);
        footerYesterday?.SceneObject.SetActive(false);
        SetData(shownDownload == null ? new List<ItemRank>() : RowsOf(shownDownload));
    }

    /// <summary>
    /// Shows the daily challenge's board of <paramref name="day"/> (its top ten, the player's place,
    /// the day before's winner): what was read of it last, and a fresh read when it lands.
    /// </summary>
    public void ShowDailyList(DateOnly day)
    {
        var ranking = RankingBackendService.IsInstanceValid() ? RankingBackendService.Instance : null;
        shownDownload = null;
        dailyDay = day;
        ShownStatistic = ranking?.DailyStatistic(day);
        if (titleText != null) titleText.Value = F("board.daily.title", LongDate(day.ToDateTime(TimeOnly.MinValue)));
        ranking?.GetDailyBoard(day);
        ShowDaily(ranking?.cacheDaily is { } cached && cached.Day == day ? cached : null);
    }

    private void ShowDaily(DailyBoardView? board)
    {
        shownDaily = board;
        SetData(board == null ? new List<ItemRank>() : RowsOf(board.Top));
        var (mine, yesterday) = DailyFooter(board);
        if (footerText != null)
        {
            footerText.Value = mine;
            footerText.SceneObject.SetActive(true);
        }
        if (footerYesterday != null)
        {
            footerYesterday.Value = yesterday;
            footerYesterday.SceneObject.SetActive(yesterday.Length > 0);
        }
    }

    /// <summary>The lines under a daily board: the player's place, and the day before's winner (empty while loading).</summary>
    public static (string Mine, string Yesterday) DailyFooter(DailyBoardView? board)
    {
        if (board == null) return (T("board.daily.loading"), "");
        string mine = board.Mine is { } m ? F("board.daily.mine", m.Position + 1, m.StatValue) : T("board.daily.mine.none");
        string yesterday = board.YesterdayWinner is { } w
            ? F("board.daily.yesterday", w.DisplayName.Length > 0 ? w.DisplayName : "?", w.StatValue)
            : T("board.daily.yesterday.none");
        return (mine, yesterday);
    }

    protected override void OnUpdate()
    {
        var ranking = RankingBackendService.IsInstanceValid() ? RankingBackendService.Instance : null;
        if (ranking == null) return;
        if (dailyDay is { } day)
        {
            if (ranking.cacheDaily is { } fresh && fresh.Day == day && !ReferenceEquals(fresh, shownDaily)) ShowDaily(fresh);
            return;
        }
        if (shownDownload == null) return;
        if (!ReferenceEquals(ranking.cacheLeaderBoard, shownDownload)) ShowRankingList();
    }

    /// <summary>Sorts the rows by score, highest first, numbers them by place and shows them in place of the old ones.</summary>
    public void SetData(List<ItemRank> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        // A stable sort: rows with equal scores keep the order the service gave.
        var sorted = rows.OrderByDescending(r => r.score).ToList();
        rows.Clear();
        rows.AddRange(sorted);

        if (contentParent != null)
        {
            for (int i = contentParent.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(contentParent.GetChild(i).SceneObject);
        }
        for (int p = 0; p < rows.Count; p++)
        {
            var row = rows[p];
            row.rank = p + 1;
            if (itemTemplate == null || contentParent == null) continue;
            var copy = itemTemplate.Instantiate(contentParent);
            var place = copy.GetComponent<RectTransform>();
            if (place != null) place.AnchoredPosition = new System.Numerics.Vector2(place.AnchoredPosition.X, -p * rowHeight);
            copy.SetActive(true);
            var item = copy.GetComponent<ItemLeaderBoard>();
            item?.Init(row.rank, row.playerName, row.score);
            var watch = row.replayOf != null && onWatch != null && ShownStatistic != null ? WatchOf(ShownStatistic, row.replayOf) : null;
            item?.Mark(row.verified, watch);
        }
        emptyMessage?.SetActive(rows.Count == 0);
    }

    private Action WatchOf(string statistic, Platform.Ranking.LeaderboardEntry entry) => () =>
    {
        PlaySound(SoundType.Button);
        onWatch?.Invoke(statistic, entry);
    };

    /// <summary>The back button: its sound, then the shrink.</summary>
    public override void Close()
    {
        if (IsClosing || !SceneObject.ActiveInHierarchy) return;
        PlaySound(SoundType.Button);
        DisAppearAnim();
    }

    // ---- layout: the panel's objects, built into a popup canvas ----

    public const float RowHeight = 104f;
    public const int Rows = 10;

    /// <summary>
    /// Lays out the panel on a popup canvas: a card with its title, ten rows of place, name and score
    /// (medals for the first three) in a clipped list, a word when the list is empty, and the back
    /// button. Built after the panels it opens over, so it draws on top of them.
    /// </summary>
    public static LeaderBoard Build(Canvas popups)
    {
        var (root, content) = Shell(popups, "LeaderBoardPopup", 900, 1560, T("board.title"));
        var title = content.SceneObject.Transform.Find("Title")?.SceneObject.GetComponent<Text>();

        var list = Ui.Panel(content, "List", UiRect.At(Anchor.Top, 0, -170, 780, RowHeight * Rows));
        list.SceneObject.AddComponent<RectMask>();
        var rows = Ui.Panel(list, "Rows", UiRect.Fill());
        var empty = Ui.Text(list, "Empty", UiRect.At(Anchor.Top, 0, -120, 740, 200), T("board.empty"), 50, LightBrown);
        empty.LineSpacing = 1.3f;
        empty.SceneObject.SetActive(false);

        var medals = new[] { SceneKit.Art("ui/medal_1"), SceneKit.Art("ui/medal_2"), SceneKit.Art("ui/medal_3") };
        var template = new Prefab("Row", parent =>
        {
            var row = Ui.Panel(parent!.SceneObject.GetComponent<RectTransform>()!, "Row", UiRect.At(Anchor.Top, 0, 0, 780, RowHeight - 8));
            row.SceneObject.SetActive(false);
            Ui.Rect(row, "Stripe", UiRect.Fill(), new Color(255, 238, 210, 200), raycastTarget: false);
            var medal = Ui.Image(row, "Medal", UiRect.At(Anchor.Left, new Vector2(20, 0), new Vector2(84, 84), new Vector2(0, 0.5f)), medals[0], raycastTarget: false);
            medal.PreserveAspect = true;
            var place = Ui.Text(row, "Place", UiRect.At(Anchor.Left, new Vector2(20, 0), new Vector2(84, 84), new Vector2(0, 0.5f)), "4", 48, LightBrown);
            var name = Ui.Text(row, "Name", UiRect.Stretch(Vector2.Zero, Vector2.One, new Vector2(130, 0), new Vector2(-348, 0)), "", 46, Brown, TextAlign.Left);
            name.AutoShrink = true;
            name.MinFontSize = 28;
            var score = Ui.Text(row, "Score", UiRect.At(Anchor.Right, new Vector2(-110, 0), new Vector2(170, 84), new Vector2(1, 0.5f)), "0", 50, Brown, TextAlign.Right);
            score.AutoShrink = true;
            // A proved score's tick, before it; the Watch button at the row's end.
            var tick = Ui.Image(row, "Verified", UiRect.At(Anchor.Right, new Vector2(-284, 0), new Vector2(48, 48), new Vector2(1, 0.5f)), SceneKit.Art("ui/check"), raycastTarget: false);
            tick.PreserveAspect = true;
            tick.SceneObject.SetActive(false);
            var watch = RoundButton(row, "Watch", UiRect.At(Anchor.Right, new Vector2(-12, 0), new Vector2(84, 84), new Vector2(1, 0.5f)), "ui/icon_play", null);
            watch.SceneObject.SetActive(false);
            row.SceneObject.AddComponent(new ItemLeaderBoard
            {
                rankImage = medal,
                rankText = place,
                nameText = name,
                scoreText = score,
                rank1Sprite = medals[0],
                rank2Sprite = medals[1],
                rank3Sprite = medals[2],
                verifiedMark = tick.SceneObject,
                watchButton = watch,
            });
            return row.SceneObject;
        });

        // A daily board's player's place and the day before's winner.
        var footer = Ui.Text(content, "Footer", UiRect.At(Anchor.Top, 0, -1220, 800, 56), "", 38, Brown);
        footer.AutoShrink = true;
        footer.MinFontSize = 26;
        footer.SceneObject.SetActive(false);
        var yesterdayLine = Ui.Text(content, "Yesterday", UiRect.At(Anchor.Top, 0, -1278, 800, 56), "", 36, LightBrown);
        yesterdayLine.AutoShrink = true;
        yesterdayLine.MinFontSize = 26;
        yesterdayLine.SceneObject.SetActive(false);

        var back = PillButton(content, "Back", UiRect.At(Anchor.Bottom, 0, 70, 480, 140), "ui/button_blue", T("board.back"));
        back.FocusPriority = 1;
        var panel = root.SceneObject.AddComponent(new LeaderBoard
        {
            transformContainer = content.Transform,
            contentParent = rows.Transform,
            itemTemplate = template,
            backButton = back,
            emptyMessage = empty.SceneObject,
            rowHeight = RowHeight,
            titleText = title,
            footerText = footer,
            footerYesterday = yesterdayLine,
        });
        root.SceneObject.SetActive(false);
        return panel;
    }
}

/// <summary>One row of the leaderboard: a medal for the first three places, the place written from the fourth on, the name and the score.</summary>
public sealed class ItemLeaderBoard : Platform.Component
{
    public Image? rankImage;
    public Text? rankText;
    public Text? nameText;
    public Text? scoreText;
    public Sprite? rank1Sprite;
    public Sprite? rank2Sprite;
    public Sprite? rank3Sprite;
    public SceneObject? verifiedMark;
    public Button? watchButton;

    /// <summary>The tick of a proved score, and Watch when the row's game can be watched (<paramref name="watch"/>; none: no button).</summary>
    public void Mark(bool verified, Action? watch)
    {
        verifiedMark?.SetActive(verified);
        if (watchButton == null) return;
        watchButton.OnClick.RemoveAllListeners();
        if (watch != null) watchButton.OnClick.AddListener(watch);
        watchButton.SceneObject.SetActive(watch != null);
    }

    public void Init(int rank, string name, int score)
    {
        if (nameText != null) nameText.Value = name;
        if (scoreText != null) scoreText.Value = score.ToString(CultureInfo.InvariantCulture);
        var medal = rank switch
        {
            1 => rank1Sprite,
            2 => rank2Sprite,
            3 => rank3Sprite,
            _ => null,
        };
        if (medal != null && rankImage != null)
        {
            rankImage.Sprite = medal;
            rankImage.SceneObject.SetActive(true);
            rankText?.SceneObject.SetActive(false);
        }
        else
        {
            rankImage?.SceneObject.SetActive(false);
            if (rankText != null)
            {
                rankText.Value = rank.ToString(CultureInfo.InvariantCulture);
                rankText.SceneObject.SetActive(true);
            }
        }
    }
}
