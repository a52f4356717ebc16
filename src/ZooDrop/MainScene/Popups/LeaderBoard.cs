using System.Globalization;
using Platform;
using Platform.Rendering;
using Platform.UI;
using Services;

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
        var ranking = RankingBackendService.IsInstanceValid() ? RankingBackendService.Instance : null;
        shownDownload = ranking?.cacheLeaderBoard;
        SetData(shownDownload == null ? new List<ItemRank>() : RowsOf(shownDownload));
    }

    protected override void OnUpdate()
    {
        if (shownDownload == null) return;
        var ranking = RankingBackendService.IsInstanceValid() ? RankingBackendService.Instance : null;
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
