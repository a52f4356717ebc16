using Platform.UI;
using static MainScene.Popups.Widgets;
using static Utilities.Texts;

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

    // ---- layout: the panel's objects, built into a popup canvas ----

    public static QuitConfirm Build(Canvas popups)
    {
        var (root, content) = Shell(popups, "QuitPopup", 820, 620, T("quit.question"));
        var close = CloseButton(content);
        var stay = PillButton(content, "Stay", UiRect.At(Anchor.Bottom, 0, 240, 560, 140), "ui/button_green", T("quit.stay"), null, "ui/icon_play");
        stay.FocusPriority = 1;
        // As tall and wide as "Keep playing", so the two answers are lettered alike.
        var leave = PillButton(content, "Quit", UiRect.At(Anchor.Bottom, 0, 70, 560, 140), "ui/button_orange", T("quit.leave"), null, "ui/icon_close");
        var panel = root.SceneObject.AddComponent(new QuitConfirm
        {
            transformContainer = content.Transform,
            closeButton = close,
            stayButton = stay,
            quitButton = leave,
        });
        root.SceneObject.SetActive(false);
        return panel;
    }
}
