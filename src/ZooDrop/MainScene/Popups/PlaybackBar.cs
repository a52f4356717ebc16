using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.UI;
using Utilities;
using static MainScene.Popups.Theme;
using static MainScene.Popups.Widgets;
using static Utilities.Texts;

namespace MainScene.Popups;

/// <summary>
/// The controls of a replay being watched, in the bottom band where the boosters are while playing:
/// pause and go on, 1x, 2x and 4x, how far the replay has come (a bar and its time of the whole), and
/// the way back. When the replay is over its row gives way to "Watch again" and "Back".
/// <para>
/// Speed is the game clock's time scale, so the fixed steps, and with them the file's actions, come
/// faster or not at all (paused); what happens at a step does not change with it. The bar reads the
/// step and the end from <see cref="step"/> and <see cref="finished"/> every frame.
/// </para>
/// </summary>
public sealed class PlaybackBar : Platform.Component
{
    /// <summary>The speeds offered, as time scales.</summary>
    public static readonly int[] Speeds = [1, 2, 4];

    public Button? pauseButton;
    public Image? pauseIcon;
    public Button?[] speedButtons = [];
    public RectTransform? progressTrack;
    public RectTransform? progressFill;
    public Text? timeText;
    public SceneObject? controls;
    public SceneObject? finishedRow;
    public Text? finishedText;
    public Button? againButton;
    public Button? backButton;
    public Button? exitButton;

    /// <summary>The fixed step the replay has reached.</summary>
    public Func<int>? step;

    /// <summary>The replay's last step (what it claims to end at).</summary>
    public int lastStep;

    /// <summary>True once the replay is over.</summary>
    public Func<bool>? finished;

    public Action? onAgain;
    public Action? onBack;

    /// <summary>Raised once, the frame the replay is seen to be over.</summary>
    public Action? onFinished;

    private int speed = 1;
    private bool paused;
    private bool shownFinished;
    private Sprite? pauseSprite;
    private Sprite? playSprite;
    private string shownTime = "";

    public int Speed => speed;
    public bool Paused => paused;
    public bool IsFinishedShown => shownFinished;

    protected override void OnCreate()
    {
        pauseSprite = SceneKit.Art("ui/icon_pause");
        playSprite = SceneKit.Art("ui/icon_play");
        pauseButton?.OnClick.AddListener(() => { PlayClick(); TogglePause(); });
        for (int i = 0; i < speedButtons.Length; i++)
        {
            int s = Speeds[i];
            speedButtons[i]?.OnClick.AddListener(() => { PlayClick(); SetSpeed(s); });
        }
        againButton?.OnClick.AddListener(() => { PlayClick(); onAgain?.Invoke(); });
        backButton?.OnClick.AddListener(() => { PlayClick(); onBack?.Invoke(); });
        exitButton?.OnClick.AddListener(() => { PlayClick(); onBack?.Invoke(); });
        ShowSpeed();
    }

    /// <summary>Pauses or goes on at the chosen speed.</summary>
    public void TogglePause()
    {
        if (shownFinished) return;
        paused = !paused;
        ApplyTime();
    }

    /// <summary>Watches on at <paramref name="timeScale"/> (1, 2 or 4); a paused replay goes on.</summary>
    public void SetSpeed(int timeScale)
    {
        if (shownFinished || Array.IndexOf(Speeds, timeScale) < 0) return;
        speed = timeScale;
        paused = false;
        ApplyTime();
    }

    private void ApplyTime()
    {
        Runtime.Clock.TimeScale = paused ? 0f : speed;
        if (pauseIcon != null) pauseIcon.Sprite = paused ? playSprite : pauseSprite;
        ShowSpeed();
    }

    private void ShowSpeed()
    {
        for (int i = 0; i < speedButtons.Length; i++)
        {
            var b = speedButtons[i];
            if (b == null) continue;
            bool chosen = Speeds[i] == speed && !paused;
            if (b.TargetGraphic is Image face) face.Sprite = SceneKit.Art(chosen ? "ui/button_orange" : "ui/button_blue");
        }
    }

    protected override void OnUpdate()
    {
        int at = Math.Clamp(step?.Invoke() ?? 0, 0, Math.Max(0, lastStep));
        bool over = finished?.Invoke() ?? false;
        float share = lastStep <= 0 ? (over ? 1f : 0f) : over ? 1f : at / (float)lastStep;
        if (progressTrack != null && progressFill != null)
            progressFill.SizeDelta = new Vector2(progressTrack.SizeDelta.X * share, progressFill.SizeDelta.Y);
        string time = Clock(over ? lastStep : at) + " / " + Clock(lastStep);
        if (timeText != null && time != shownTime)
        {
            shownTime = time;
            timeText.Value = time;
        }
        if (over && !shownFinished) ShowFinished();
    }

    /// <summary>The replay is over: the clock runs at its own pace again, and the row offers the way on.</summary>
    private void ShowFinished()
    {
        shownFinished = true;
        paused = false;
        speed = 1;
        Runtime.Clock.TimeScale = 1f;
        controls?.SetActive(false);
        finishedRow?.SetActive(true);
        onFinished?.Invoke();
        if (againButton != null) FocusNavigator.Find(Runtime)?.SetFocus(againButton, show: false);
    }

    /// <summary>Minutes and seconds of game time at the fixed step.</summary>
    public static string Clock(int steps)
    {
        int seconds = Math.Max(0, steps) / Replays.ReplayBuild.StepsPerSecond;
        return (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    // ---- layout ----------------------------------------------------------------------------------

    /// <summary>Sort order of the bar's canvas: over the HUD (hidden while a booster waits), under the popups.</summary>
    public const int SortOrder = 12;

    public const float BandHeight = 230f;
    public const float TrackWidth = 940f;
    public const float TrackHeight = 22f;

    // From the foot of the screen (a replay has no banner there): the row of buttons under the
    // box's floor, the track under the row.
    private const float RowBottom = 96f;
    private const float TrackBottom = 36f;

    /// <summary>
    /// Lays the bar out on a canvas of its own, so it stays while the HUD is hidden, and a small
    /// "Replay" tag in the top bar's corner, where the pause and help buttons are while playing.
    /// </summary>
    public static PlaybackBar Build(Runtime runtime)
    {
        var canvas = Ui.Canvas(runtime, "PlaybackCanvas", SortOrder);
        // No backing of its own: it stands on the grass under the box, every piece of it outlined
        // so it reads there as well as over an animal.
        var band = Ui.Panel(canvas, "PlaybackBar", UiRect.BottomBand(BandHeight));

        var controls = Ui.Panel(band, "Controls", UiRect.Fill());
        var pause = RoundButton(controls, "Pause", UiRect.At(Anchor.Bottom, -440, RowBottom, 120, 120), null, null);
        var icon = Ui.Image(pause, "Icon", UiRect.Fill(26, 30, 26, 22), SceneKit.Art("ui/icon_pause"), raycastTarget: false);
        icon.PreserveAspect = true;
        var speeds = new Button?[Speeds.Length];
        for (int i = 0; i < Speeds.Length; i++)
        {
            string label = Speeds[i].ToString(CultureInfo.InvariantCulture) + "x";
            var speed = PillButton(controls, "Speed" + label, UiRect.At(Anchor.Bottom, -270 + i * 140, RowBottom + 6, 128, 108), "ui/button_blue", label);
            // Two characters: they can be as large as the round buttons' icons.
            if (speed.SceneObject.GetComponentInChildren<Text>() is { } letters)
            {
                letters.FontSize = 58;
                Legible(letters, 4f);
            }
            speeds[i] = speed;
        }
        var time = Ui.Text(controls, "Time", UiRect.At(Anchor.Bottom, 205, RowBottom + 15, 260, 90), "0:00 / 0:00", 50, Color.White);
        time.AutoShrink = true;
        Legible(time, 5f);
        var exit = RoundButton(controls, "Exit", UiRect.At(Anchor.Bottom, 440, RowBottom, 120, 120), "ui/icon_close", null);

        // How far: under the row, the track in a dark rim and its golden fill.
        var rim = Ui.Rect(band, "TrackRim", UiRect.At(Anchor.Bottom, 0, TrackBottom, TrackWidth + 10, TrackHeight + 10), Ink, raycastTarget: false);
        var track = Ui.Rect(rim, "Track", UiRect.Centered(TrackWidth, TrackHeight), new Color(255, 244, 222, 200), raycastTarget: false);
        var fill = Ui.Rect(track, "Fill", UiRect.At(Anchor.Left, Vector2.Zero, new Vector2(0, TrackHeight), new Vector2(0, 0.5f)), Gold, raycastTarget: false);

        var done = Ui.Panel(band, "Finished", UiRect.Fill());
        var over = Ui.Text(done, "Over", UiRect.At(Anchor.Bottom, -330, RowBottom + 10, 340, 100), T("replay.over"), 50, Color.White);
        over.AutoShrink = true;
        Legible(over, 5f);
        var again = PillButton(done, "Again", UiRect.At(Anchor.Bottom, 60, RowBottom, 380, 120), "ui/button_green", T("replay.again"), null, "ui/icon_restart");
        var back = PillButton(done, "Back", UiRect.At(Anchor.Bottom, 370, RowBottom, 220, 120), "ui/button_blue", T("replay.back"));
        done.SceneObject.SetActive(false);

        // The top bar's corner says what is on screen.
        var tag = Ui.Rect(canvas, "ReplayTag", UiRect.At(Anchor.TopLeft, new Vector2(30, -110), new Vector2(250, 96), new Vector2(0, 0.5f)), new Color(200, 40, 60, 220), raycastTarget: false);
        Ui.Image(tag, "Icon", UiRect.At(Anchor.Left, new Vector2(14, 0), new Vector2(64, 64), new Vector2(0, 0.5f)), SceneKit.Art("ui/icon_play"), raycastTarget: false).PreserveAspect = true;
        var tagText = Ui.Text(tag, "Label", UiRect.Fill(84, 4, 12, 0), T("replay.tag"), 48, Color.White);
        tagText.AutoShrink = true;
        Legible(tagText, 3f);

        return band.SceneObject.AddComponent(new PlaybackBar
        {
            pauseButton = pause,
            pauseIcon = icon,
            speedButtons = speeds,
            progressTrack = track.RectTransform,
            progressFill = fill.RectTransform,
            timeText = time,
            controls = controls.SceneObject,
            finishedRow = done.SceneObject,
            finishedText = over,
            againButton = again,
            backButton = back,
            exitButton = exit,
        });
    }
}
