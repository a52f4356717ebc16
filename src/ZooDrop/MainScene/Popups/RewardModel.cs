using System.Numerics;
using Platform.Rendering;
using Platform.UI;
using Utilities;
using static MainScene.Popups.Theme;
using static Utilities.Texts;

/// <summary>One reward of a daily slot: a booster (0 to 3) or coins (4), and how many before the multiplier.</summary>
public sealed class RewardModel
{
    /// <summary>What is given when <see cref="modelIndex"/> is 4.</summary>
    public const int Coins = 4;

    public int modelIndex;
    public int quantity;

    public RewardModel() { }

    public RewardModel(int modelIndex, int quantity)
    {
        this.modelIndex = modelIndex;
        this.quantity = quantity;
    }
}

/// <summary>One slot of the daily reward on screen: its rewards, the look of a day still to come and the mark of a claimed day.</summary>
public sealed class ItemReward : Platform.Component
{
    public List<RewardModel> models = new();
    public Platform.SceneObject? boxHint;
    public Platform.SceneObject? check;

    public List<RewardModel> GetRewardModel() => models;

    public void SetBoxHint(bool on) => boxHint?.SetActive(on);

    public void SetCheck(bool on) => check?.SetActive(on);

    // ---- layout: the day's tile, built into the panel's card ----

    private const float TickSize = 76f, TickStrip = 94f;

    /// <summary>One day: its number, its rewards, the gift of a day to come and the tick of a claimed one.</summary>
    internal static ItemReward Build(RectTransform content, int index, (int What, int Quantity)[] rewards, in UiRect rect, bool wide)
    {
        var tile = Ui.Image(content, "Day" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), rect,
            SceneKit.Art("ui/day_tile"), raycastTarget: false);
        Ui.Text(tile, "Label", UiRect.At(Anchor.Top, 0, -26, rect.SizeDelta.X - 30, 60),
            F("reward.day", index + 1), 46, Brown);
        var models = new List<RewardModel>(rewards.Length);
        int columns = wide ? 2 : 1;
        int rows = (rewards.Length + columns - 1) / columns;
        // The rows share the tile between its name and the strip kept for the tick, centred there.
        const float top = 92f, gapY = 8f;
        float room = rect.SizeDelta.Y - top - TickStrip;
        float rowH = Math.Min(96f, (room - gapY * (rows - 1)) / Math.Max(1, rows));
        float first = top + (room - (rows * rowH + (rows - 1) * gapY)) * 0.5f;
        for (int k = 0; k < rewards.Length; k++)
        {
            var (what, quantity) = rewards[k];
            models.Add(new RewardModel(what, quantity));
            int c = k % columns, r = k / columns;
            float cx = columns == 1 ? 0f : (c == 0 ? -105f : 105f);
            var line = Ui.Panel(tile, "Reward" + k, UiRect.At(Anchor.Top, new Vector2(cx, -first - r * (rowH + gapY)), new Vector2(180, rowH), new Vector2(0.5f, 1f)));
            string icon = what == RewardModel.Coins ? "ui/coin" : "ui/booster_" + what.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Ui.Image(line, "Icon", UiRect.At(Anchor.Left, new Vector2(14, 0), new Vector2(rowH - 6, rowH - 6), new Vector2(0, 0.5f)),
                SceneKit.Art(icon), raycastTarget: false).PreserveAspect = true;
            Ui.Text(line, "Count", UiRect.Stretch(Vector2.Zero, Vector2.One, new Vector2(rowH + 16, 0), Vector2.Zero),
                "x" + quantity.ToString(System.Globalization.CultureInfo.InvariantCulture), rowH * 0.62f, Brown, TextAlign.Left);
        }
        // A day to come: dimmed, with its gift; a claimed day: dimmed, with a tick.
        var hint = Ui.Rect(tile, "BoxHint", UiRect.Fill(10, 12, 10, 10), new Color(255, 246, 230, 150), raycastTarget: false);
        // The gift sits on the tile's top corner, clear of the rewards and of the day's name.
        Ui.Image(hint, "Gift", UiRect.At(Anchor.TopRight, new Vector2(14, 18), new Vector2(64, 64), new Vector2(1, 1)),
            SceneKit.Art("ui/gift"), raycastTarget: false);
        var check = Ui.Rect(tile, "Check", UiRect.Fill(10, 12, 10, 10), new Color(90, 60, 40, 110), raycastTarget: false);
        // Under the rewards, so a claimed day still shows what it gave.
        Ui.Image(check, "Tick", UiRect.At(Anchor.Bottom, new Vector2(0, 0), new Vector2(TickSize, TickSize), new Vector2(0.5f, 0f)),
            SceneKit.Art("ui/check"), raycastTarget: false);
        hint.SceneObject.SetActive(false);
        check.SceneObject.SetActive(false);
        return tile.SceneObject.AddComponent(new ItemReward { models = models, boxHint = hint.SceneObject, check = check.SceneObject });
    }
}
