using Platform.UI;

namespace MainScene.Popups;

/// <summary>
/// The question Escape asks on the main menu, as desktop games do: quit the game or stay. Staying
/// has the focus, so a stray second press does not end the game.
/// </summary>
public sealed class QuitConfirm : PopupPanel
{
    public Button? closeButton;
    public Button? stayButton;
    public Button? quitButton;

    protected override void OnCreate()
    {
        base.OnCreate();
        Bind(closeButton, Close);
        Bind(stayButton, Close);
        Bind(quitButton, Quit);
    }

    /// <summary>Ends the game as the window's close button does: the host saves and shuts down.</summary>
    public void Quit()
    {
        PlaySound(Services.SoundType.Button);
        Platform.Log.Info("The player quits from the main menu");
        Runtime.RequestQuit();
    }
}
