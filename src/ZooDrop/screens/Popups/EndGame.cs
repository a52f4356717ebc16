using System.Globalization;
using Platform;
using Platform.Device;
using Platform.Rendering;
using Platform.UI;
using Services;
using static Utilities.Texts;

namespace MainScene.Popups;

/// <summary>
/// The end-of-game panel: the score and the best score, a picture of the board as the game ended,
/// play again, the leaderboard and share. The score goes to the online leaderboard when the panel
/// shows. Share reports itself and saves the board picture as a PNG in the data folder's
/// screenshots, and says where.
/// </summary>
public sealed class EndGame : PopupPanel
{
    public const string ScreenshotFolder = "screenshots";

    public Text? highScore;
    public Text? currentScore;
    public Button? playAgainButton;
    public Button? rankButton;
    public Button? shareButton;
    public LeaderBoard? leaderBoard;
    public Camera? screenshotCamera;
    public PictureImage? screenshotDisplay;
    public Text? shareMessage;
    public int textureWidth = 512;
    public int textureHeight = 512;

    private Action? onClickPlayAgain;

    /// <summary>The board picture of the last <see cref="Show"/>; none before the first.</summary>
    public CameraPicture? Picture { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        Bind(rankButton, OnClickRank);
        Bind(shareButton, OnClickShare);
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
        shareMessage?.SceneObject.SetActive(false);

        var ranking = Services.RankingBackendService.IsInstanceValid() ? Services.RankingBackendService.Instance : null;
        ranking?.SubmitLeaderBoardScore(currentScoreParam);

        TakePicture();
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
        var writer = Runtime.GetFacility<IPictureWriter>();
        var path = PicturePath();
        bool saved = false;
        if (Picture != null && writer != null && path != null)
        {
            try
            {
                saved = writer.WritePng(Picture, path);
            }
            catch (Exception e)
            {
                Log.Warning("The board picture could not be saved: " + e.Message);
            }
        }
        if (shareMessage == null) return;
        shareMessage.Value = saved ? F("end.saved", path) : T("end.not_saved");
        shareMessage.SceneObject.SetActive(true);
    }

    /// <summary>The leaderboard as the ranking service last downloaded it; a fresh download is asked for meanwhile.</summary>
    public void OnClickRank()
    {
        PlaySound(SoundType.Button);
        var analytics = Services.AnalyticsService.IsInstanceValid() ? Services.AnalyticsService.Instance : null;
        analytics?.TrackRankingButton(analytics.DeviceId);
        var ranking = Services.RankingBackendService.IsInstanceValid() ? Services.RankingBackendService.Instance : null;
        var rows = new List<ItemRank>();
        if (ranking != null)
        {
            ranking.GetLeaderboardData();
            foreach (var entry in ranking.cacheLeaderBoard)
            {
                rows.Add(new ItemRank { playerName = entry.DisplayName, score = entry.StatValue, rank = entry.Position });
            }
        }
        if (leaderBoard == null) return;
        leaderBoard.SetData(rows);
        leaderBoard.Open();
    }

    private void PlayAgain()
    {
        Close();
        onClickPlayAgain?.Invoke();
    }
}
