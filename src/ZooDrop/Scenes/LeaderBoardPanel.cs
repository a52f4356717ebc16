/*
 * Builds the leaderboard's object tree once, hidden, and returns the LeaderBoard component that
 * runs it. No score row is made here: Build hands that component a row template, the parent for
 * the rows and the row pitch. Each use of the template makes one row, whose ItemLeaderBoard holds
 * the texts and medal sprites to fill in. SceneKit and the popup canvas must be ready before Build
 * is called.
 */
using System.Numerics;
using MainScene.Popups;
using Platform;
using Platform.Rendering;
using Platform.UI;
using static MainScene.Popups.Theme;
using static MainScene.Popups.Widgets;
using static Utilities.Texts;

namespace Scenes;

/// <summary>
/// Lays out the leaderboard panel on a popup canvas: a card with its title, ten rows of place, name
/// and score (medals for the first three) in a clipped list, a word when the list is empty, and the
/// back button. Built after the panels it opens over, so it draws on top of them.
/// </summary>
public static class LeaderBoardPanel
{
    /// <summary>
    /// Pitch from one row to the next, not the row's own height: a row is 8 shorter, so 96 is drawn
    /// and 8 is left as a gap.
    /// </summary>
    public const float RowHeight = 104f;
    /// <summary>
    /// Sets only the height of the list's window, 10 x 104 = 1040; rows placed below that are
    /// clipped by the mask.
    /// </summary>
    public const int Rows = 10;

    public static LeaderBoard Build(Canvas popups)
    {
        var runtime = SceneKit.Runtime;
        var (root, content) = Shell(popups, "LeaderBoardPopup", 900, 1560, T("board.title"));

        var list = Ui.Panel(content, "List", UiRect.At(Anchor.Top, 0, -170, 780, RowHeight * Rows));
        list.SceneObject.AddComponent<RectMask>();
        var rows = Ui.Panel(list, "Rows", UiRect.Fill());
        var empty = Ui.Text(list, "Empty", UiRect.At(Anchor.Top, 0, -120, 740, 200), T("board.empty"), 50, LightBrown);
        empty.LineSpacing = 1.3f;
        empty.SceneObject.SetActive(false);

        var medals = new[] { SceneKit.Art("ui/medal_1"), SceneKit.Art("ui/medal_2"), SceneKit.Art("ui/medal_3") };
        // The parent must be given and carry a RectTransform, or making the row throws. The row
        // comes out inactive, at the top of its parent, so its user has to place it and switch it
        // on.
        var template = new Prefab("Row", parent =>
        {
            var row = Ui.Panel(parent!.SceneObject.GetComponent<RectTransform>()!, "Row", UiRect.At(Anchor.Top, 0, 0, 780, RowHeight - 8));
            row.SceneObject.SetActive(false);
            Ui.Rect(row, "Stripe", UiRect.Fill(), new Color(255, 238, 210, 200), raycastTarget: false);
            // Medal and place number share the same box, so a row is meant to show one of them.
            var medal = Ui.Image(row, "Medal", UiRect.At(Anchor.Left, new Vector2(20, 0), new Vector2(84, 84), new Vector2(0, 0.5f)), medals[0], raycastTarget: false);
            medal.PreserveAspect = true;
            var place = Ui.Text(row, "Place", UiRect.At(Anchor.Left, new Vector2(20, 0), new Vector2(84, 84), new Vector2(0, 0.5f)), "4", 48, LightBrown);
            // In a 780 wide row the name runs from 130 to 550, between the place, ending at 104,
            // and the score, starting at 556.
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
