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
}

/// <summary>
/// The leaderboard panel: the rows the ranking service holds, best score first, the first three with
/// their medals. It opens and closes with the panels' grow and shrink. It is opened over other panels
/// (the end of a game, the main menu), so it reports no popup of its own.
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

    protected override void OnCreate()
    {
        base.OnCreate();
        Bind(backButton, Close);
    }

    /// <summary>The rows of a download, in the order the service gave them.</summary>
    public static List<ItemRank> RowsOf(IReadOnlyList<Platform.Ranking.LeaderboardEntry> entries)
    {
        var rows = new List<ItemRank>(entries.Count);
        foreach (var entry in entries) rows.Add(new ItemRank { playerName = entry.DisplayName, score = entry.StatValue, rank = entry.Position });
        return rows;
    }

    /// <summary>
    /// Shows what the ranking service holds now and follows it while open: the download asked for
    /// when the panel opened (or after a score was submitted) lands later and is shown when it does.
    /// </summary>
    public void ShowRankingList()
    {
        var ranking = GameServices.Get<RankingBackendService>();
        shownDownload = ranking?.cacheLeaderBoard;
        SetData(shownDownload == null ? new List<ItemRank>() : RowsOf(shownDownload));
    }

    protected override void OnUpdate()
    {
        if (shownDownload == null) return;
        var ranking = GameServices.Get<RankingBackendService>();
        if (ranking != null && !ReferenceEquals(ranking.cacheLeaderBoard, shownDownload)) ShowRankingList();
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
            copy.GetComponent<ItemLeaderBoard>()?.Init(row.rank, row.playerName, row.score);
        }
        emptyMessage?.SetActive(rows.Count == 0);
    }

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
            var name = Ui.Text(row, "Name", UiRect.Stretch(Vector2.Zero, Vector2.One, new Vector2(130, 0), new Vector2(-230, 0)), "", 46, Brown, TextAlign.Left);
            name.AutoShrink = true;
            name.MinFontSize = 28;
            var score = Ui.Text(row, "Score", UiRect.At(Anchor.Right, new Vector2(-24, 0), new Vector2(200, 84), new Vector2(1, 0.5f)), "0", 50, Brown, TextAlign.Right);
            score.AutoShrink = true;
            row.SceneObject.AddComponent(new ItemLeaderBoard
            {
                rankImage = medal,
                rankText = place,
                nameText = name,
                scoreText = score,
                rank1Sprite = medals[0],
                rank2Sprite = medals[1],
                rank3Sprite = medals[2],
            });
            return row.SceneObject;
        });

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
