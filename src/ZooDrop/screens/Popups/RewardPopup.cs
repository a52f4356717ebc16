using Platform.UI;

namespace MainScene.Popups;

/// <summary>
/// The daily-reward panel. It keeps the callback that tells the play scene's badges about new
/// booster counts; the seven reward slots and their claims come with the daily-reward work.
/// </summary>
public sealed class RewardPopup : PopupPanel
{
    public Button? closeButton;
    public Action<List<int>>? SetQuanlityBooters;

    protected override void OnCreate()
    {
        base.OnCreate();
        Bind(closeButton, Close);
    }

    public void Initialized(Action<List<int>> onSetQuanlityBooters) => SetQuanlityBooters = onSetQuanlityBooters;
}
