using System.Globalization;
using Platform.UI;

namespace MainScene.Popups;

/// <summary>
/// The end-of-game panel: the score and the best score, and the play-again button. The leaderboard,
/// share and board-picture parts are added by the ranking and sharing work.
/// </summary>
public sealed class EndGame : PopupPanel
{
    public Text? highScore;
    public Text? currentScore;
    public Button? playAgainButton;
    public int textureWidth = 512;
    public int textureHeight = 512;

    private Action? onClickPlayAgain;

    /// <summary>Play again closes the panel first, then calls <paramref name="onClickPlayAgain"/>. The way back to the menu is not a button of this panel.</summary>
    public void Initialized(Action onClickPlayAgain, Action onClickBackToMenu)
    {
        FindServices();
        this.onClickPlayAgain = onClickPlayAgain;
        Bind(playAgainButton, PlayAgain);
    }

    public void Show(int currentScoreParam, int highScoreParam)
    {
        if (highScore != null) highScore.Value = "Best: " + highScoreParam.ToString(CultureInfo.InvariantCulture);
        if (currentScore != null) currentScore.Value = "Score: " + currentScoreParam.ToString(CultureInfo.InvariantCulture);
        var ranking = Services.RankingBackendService.IsInstanceValid() ? Services.RankingBackendService.Instance : null;
        ranking?.SubmitLeaderBoardScore(currentScoreParam);
    }

    private void PlayAgain()
    {
        Close();
        onClickPlayAgain?.Invoke();
    }
}
