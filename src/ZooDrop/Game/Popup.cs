namespace Game;

/// <summary>The play scene's panels that <see cref="GameView.OpenPopup"/> can show.</summary>
public enum Popup
{
    Rate = 0,
    Setting = 1,
    Pause = 2,
    EndGame = 3,
    Ads = 4,
    powerBooters = 5,
    shop = 6,
    continuePopup = 7,
    reward = 8,
}
