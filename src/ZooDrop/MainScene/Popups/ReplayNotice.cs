using Platform.UI;
using static MainScene.Popups.Theme;
using static MainScene.Popups.Widgets;
using static Utilities.Texts;

namespace MainScene.Popups;

/// <summary>
/// Why a replay file cannot be played (missing, damaged, not a replay, of another build), said
/// until the player has read it: the file was theirs to choose, so a fleeting line would not do.
/// </summary>
public sealed class ReplayNotice : PopupPanel
{
    public Text? reasonText;
    public Button? closeButton;
    public Button? okButton;

    protected override void OnCreate()
    {
        base.OnCreate();
        Bind(closeButton, Close);
        Bind(okButton, Close);
    }

    /// <summary>Opens the notice with <paramref name="reason"/> under its title.</summary>
    public void Show(string reason)
    {
        if (reasonText != null) reasonText.Value = reason;
        playerService?.onOpenPopup?.Invoke(true);
        SceneObject.SetActive(true);
    }

    // ---- layout: the panel's objects, built into a popup canvas ----

    public static ReplayNotice Build(Canvas popups)
    {
        var (root, content) = Shell(popups, "ReplayNotice", 860, 640, T("replay.refused"));
        var close = CloseButton(content);
        var reason = Ui.Text(content, "Reason", UiRect.Fill(70, 230, 70, 170), "", 48, Brown);
        reason.WrapWords = true;
        reason.AutoShrink = true;
        reason.LineSpacing = 1.2f;
        var ok = PillButton(content, "Ok", UiRect.At(Anchor.Bottom, 0, 70, 420, 140), "ui/button_green", T("replay.ok"));
        ok.FocusPriority = 1;
        var panel = root.SceneObject.AddComponent(new ReplayNotice
        {
            transformContainer = content.Transform,
            reasonText = reason,
            closeButton = close,
            okButton = ok,
        });
        root.SceneObject.SetActive(false);
        return panel;
    }
}
