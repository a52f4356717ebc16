using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.Tweening;
using Platform.UI;
using Services;
using Utilities;
using static MainScene.Popups.Theme;
using static MainScene.Popups.Widgets;
using static Utilities.Texts;

namespace MainScene.Popups;

/// <summary>
/// The daily reward: seven slots, one a day, each claimed once. The first can be claimed at once;
/// each claim schedules the next slot 24 hours after it. A claim can be doubled for a rewarded
/// advertisement. The schedule lives in the player store (<see cref="DailySchedule"/>); the panel
/// keeps a working copy and writes it back after every change.
/// </summary>
public sealed class RewardPopup : PopupPanel
{
    public const int Slots = DailySchedule.Days;

    /// <summary>How far the not-yet message rises, and how long it takes to rise and fade.</summary>
    public const float MessageRise = 30f;
    public const float MessageTime = 1.5f;

    public Button? closeButton;
    public List<ItemReward> item = new();
    public Button? claim;
    public Button? claimX2;
    public Text? messageFading;
    public Transform? startLocation;
    public List<long> dataReward = new();
    public long stepDay = 86400;
    public int indexCurr = -1;
    public Action<List<int>>? SetQuanlityBooters;

    /// <summary>The line under the title: a reward every day, or when the next one comes once today's is claimed.</summary>
    public Text? nextRewardText;


    private long shownSecond = -1;

    protected override void OnCreate()
    {
        base.OnCreate();
        Bind(closeButton, Close);
        Bind(claim, OnClickClaim);
        Bind(claimX2, ClaimWithAds);
        messageFading?.SceneObject.SetActive(false);

        // The stored schedule, padded and capped to today, with its first day set on the first open.
        if (playerService == null) return;
        try
        {
            // A copy: for an absent key the store hands out its own default list.
            dataReward = new List<long>(playerService.Rewards);
        }
        catch (FormatException e)
        {
            // A damaged schedule starts again from the first day rather than stopping the scene.
            Log.Warning("The stored daily reward schedule is damaged; it starts again. " + e.Message);
            dataReward = new List<long>(playerService.defaultRewards);
        }
        DailySchedule.Pad(dataReward);
        bool changed = DailySchedule.Cap(dataReward, TimeNow(), stepDay);
        if (dataReward[0] == 0)
        {
            dataReward[0] = TimeNow();
            changed = true;
        }
        if (changed) playerService.Rewards = dataReward;
        SetData();
    }

    public void Initialized(Action<List<int>> onSetQuanlityBooters) => SetQuanlityBooters = onSetQuanlityBooters;

    protected override void OnAppear()
    {
        shownSecond = -1;
        RefreshNextReward();
    }

    // The wait is shown to the minute; it is looked at again once a second while the panel shows.
    protected override void OnUpdate() => RefreshNextReward();

    private void RefreshNextReward()
    {
        long now = TimeNow();
        if (now == shownSecond) return;
        shownSecond = now;
        long due = indexCurr >= 0 && indexCurr < dataReward.Count ? dataReward[indexCurr] : -1;
        bool claimable = due >= 0 && indexCurr < Slots && now >= due;
        ShowAvailable(claim, claimable);
        ShowAvailable(claimX2, claimable);
        if (nextRewardText != null) nextRewardText.Value = NextRewardLine(now, due);
    }

    /// <summary>How much a claim button is faded while nothing can be claimed.</summary>
    public const float NotDueAlpha = 0.55f;

    // Faded, not disabled: a press still answers with the not-yet message, on both buttons alike.
    private static void ShowAvailable(Button? button, bool available)
    {
        if (button == null) return;
        var group = button.SceneObject.GetComponent<CanvasGroup>() ?? button.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = available ? 1f : NotDueAlpha;
    }

    /// <summary>What the line under the title says at <paramref name="now"/> for a current slot due at <paramref name="due"/> (negative: none left).</summary>
    public static string NextRewardLine(long now, long due)
    {
        if (due < 0) return T("reward.all_claimed");
        if (now >= due) return T("reward.hint");
        long minutes = (due - now + 59) / 60;
        long hours = minutes / 60;
        minutes %= 60;
        string wait = hours > 0 ? F("reward.wait_hours", hours, minutes) : F("reward.wait_minutes", minutes);
        return F("reward.next_in", wait);
    }

    /// <summary>The current time in Unix seconds (the runtime's clock, so tests can set it).</summary>
    public long TimeNow() => WallClock.UnixSeconds(Runtime);

    /// <summary>The claim button: the event (on every press), then a plain claim.</summary>
    public void OnClickClaim()
    {
        PlaySound(SoundType.Button);
        var analytics = AnalyticsService.IsInstanceValid() ? AnalyticsService.Instance : null;
        analytics?.TrackDailyCheckinReward(analytics.DeviceId, DayLabel(indexCurr));
        OnClickButtonClaim(1);
    }

    /// <summary>"DAY_", the slot's index, then the digit 1: DAY_01 for the first slot, DAY_31 for the fourth.</summary>
    public static string DayLabel(int index) => "DAY_" + index.ToString(CultureInfo.InvariantCulture) + "1";

    /// <summary>
    /// Marks the claimed slots and the days still to come, and finds the current slot once (none when
    /// the week is done). After the last claim the current slot is past the seventh: nothing is left.
    /// </summary>
    public void SetData()
    {
        DailySchedule.Pad(dataReward);
        for (int i = 0; i < Slots; i++)
        {
            var slot = i < item.Count ? item[i] : null;
            slot?.SetCheck(dataReward[i] != 0);
            slot?.SetBoxHint(dataReward[i] == 0);
        }
        if (indexCurr == -1) indexCurr = DailySchedule.Current(dataReward);
        if (indexCurr >= 0 && indexCurr < item.Count && indexCurr < Slots) item[indexCurr].SetCheck(false);
    }

    /// <summary>True when the current slot may be claimed now (its time capped first, see <see cref="DailySchedule.Cap"/>).</summary>
    private bool CurrentIsDue()
    {
        if (indexCurr < 0 || indexCurr >= Slots || playerService == null) return false;
        long now = TimeNow();
        if (DailySchedule.Cap(dataReward, now, stepDay)) playerService.Rewards = dataReward;
        return now >= dataReward[indexCurr];
    }

    /// <summary>Claims the current slot with <paramref name="multiplier"/>; too early, or with the week done, the message shows.</summary>
    public void OnClickButtonClaim(int multiplier)
    {
        if (indexCurr == -1 || playerService == null) return;
        if (CurrentIsDue())
        {
            if (indexCurr < item.Count) item[indexCurr].SetCheck(true);
            var models = indexCurr < item.Count ? item[indexCurr].GetRewardModel() : new List<RewardModel>();
            foreach (var reward in models)
            {
                int amount = multiplier * reward.quantity;
                if (reward.modelIndex == RewardModel.Coins)
                {
                    playerService.Coin += amount;
                    Log.Info("Coins " + playerService.Coin.ToString(CultureInfo.InvariantCulture));
                }
                else if (reward.modelIndex >= 0 && reward.modelIndex < RewardModel.Coins)
                {
                    var skills = ReadSkills();
                    skills[reward.modelIndex] += amount;
                    playerService.SetSkills(skills);
                    Log.Info("Boosters " + string.Join(PlayerService.Break, skills));
                }
            }
            indexCurr++;
            dataReward[indexCurr] = TimeNow() + stepDay;
            playerService.Rewards = dataReward;
            SetQuanlityBooters?.Invoke(ReadSkills());
            SetData();
            shownSecond = -1;
            RefreshNextReward();
        }
        else
        {
            ShowMessage();
        }
    }

    /// <summary>A claim twice over, for a rewarded advertisement watched to its end.</summary>
    public void ClaimWithAds()
    {
        PlaySound(SoundType.Button);
        if (indexCurr == -1) return;
        if (!CurrentIsDue())
        {
            ShowMessage();
            return;
        }
        var ads = AdMediationService.IsInstanceValid() ? AdMediationService.Instance : null;
        if (ads != null) ads.ShowRewardAds(RewardAdsType.Daily, OnRewardedAd);
        else OnRewardedAd(false);
    }

    internal void OnRewardedAd(bool rewarded)
    {
        if (!rewarded)
        {
            Log.Info("Daily reward advertisement not available");
            return;
        }
        var analytics = AnalyticsService.IsInstanceValid() ? AnalyticsService.Instance : null;
        analytics?.TrackDailyCheckinRewardedAd(analytics.DeviceId, DayLabel(indexCurr));
        OnClickButtonClaim(2);
    }

    /// <summary>The not-yet message rises from its start and fades away.</summary>
    public void ShowMessage()
    {
        var message = messageFading;
        if (message == null) return;
        if (startLocation != null) message.Transform.Position = startLocation.Position;
        Runtime.Tweens.Kill(message);
        Runtime.Tweens.Kill(message.Transform);
        float startY = startLocation?.Position.Y ?? message.Transform.Position.Y;
        message.TweenFade(1f, 0.001f).SetUnscaled().OnComplete(() =>
        {
            message.SceneObject.SetActive(true);
            message.Transform.TweenMoveY(startY + MessageRise, MessageTime).SetUnscaled();
            message.TweenFade(0f, MessageTime).SetUnscaled().OnComplete(() => message.SceneObject.SetActive(false));
        });
    }

    /// <summary>The stored booster counts, one for each booster at least.</summary>
    private List<int> ReadSkills()
    {
        var skills = playerService!.Skills;
        while (skills.Count < 4) skills.Add(0);
        return skills;
    }

    // ---- layout: the panel's objects, built into a popup canvas ----

    /// <summary>
    /// The seven days of the daily reward: coins and boosters growing over the week. Entry k is
    /// slot k; a booster's number (0 to 3) or <see cref="RewardModel.Coins"/>, and how many.
    /// </summary>
    public static readonly (int What, int Quantity)[][] DailyRewards =
    [
        [(RewardModel.Coins, 2), (0, 1)],
        [(RewardModel.Coins, 3), (1, 1)],
        [(RewardModel.Coins, 4), (2, 1)],
        [(RewardModel.Coins, 5), (3, 1)],
        [(RewardModel.Coins, 6), (0, 2)],
        [(RewardModel.Coins, 8), (1, 1), (2, 1)],
        [(RewardModel.Coins, 12), (0, 1), (1, 1), (2, 1), (3, 1)],
    ];

    internal const float RewardCardHeight = 1580f, DayTileHeight = 490f;

    /// <param name="createdWhenShown">Whether the panel meets its component only when first shown.</param>
    public static RewardPopup Build(Canvas popups, bool createdWhenShown = false)
    {
        var (root, content) = Shell(popups, "RewardPopup", 1000, RewardCardHeight, T("reward.title"));
        var close = CloseButton(content);
        var hintText = Ui.Text(content, "Hint", UiRect.At(Anchor.Top, 0, -150, 860, 70), T("reward.hint"), 46, LightBrown);
        hintText.AutoShrink = true;

        var slots = new List<ItemReward>(RewardPopup.Slots);
        // Tall enough for three rows of rewards under the day's name (days 6 and 7) and the tick of a
        // claimed day under them; the two rows of days reach down to the message over the buttons.
        const float tileW = 210f, tileH = DayTileHeight, gap = 20f;
        for (int i = 0; i < RewardPopup.Slots; i++)
        {
            bool last = i == RewardPopup.Slots - 1;
            int row = i < 4 ? 0 : 1;
            int col = i < 4 ? i : i - 4;
            float w = last ? 2f * tileW + gap : tileW;
            float rowLeft = -(4f * tileW + 3f * gap) * 0.5f;
            float x = rowLeft + col * (tileW + gap) + w * 0.5f;
            float y = -236f - row * (tileH + 20f);
            slots.Add(ItemReward.Build(content, i, DailyRewards[i], UiRect.At(Anchor.Top, new Vector2(x, y), new Vector2(w, tileH), new Vector2(0.5f, 1f)), last));
        }

        var start = Ui.Panel(content, "MessageStart", UiRect.At(Anchor.Bottom, 0, 300, 860, 80));
        var message = Ui.Text(content, "Message", UiRect.At(Anchor.Bottom, 0, 300, 860, 80), T("reward.not_yet"), 50, Color.White);
        Legible(message, 5f);
        var claim = PillButton(content, "Claim", UiRect.At(Anchor.Bottom, -215, 110, 400, 150), "ui/button_green", T("reward.claim"));
        claim.FocusPriority = 1;
        var twice = PillButton(content, "ClaimX2", UiRect.At(Anchor.Bottom, 215, 110, 400, 150), "ui/button_orange", T("reward.claim2"), null, "ui/icon_play");

        // Its creation reads and starts the schedule; the menu decides from the schedule whether to
        // show the panel, so there it must not have started it while the scene was built.
        if (createdWhenShown) root.SceneObject.SetActive(false);
        var panel = root.SceneObject.AddComponent(new RewardPopup
        {
            transformContainer = content.Transform,
            closeButton = close,
            item = slots,
            claim = claim,
            claimX2 = twice,
            messageFading = message,
            startLocation = start.Transform,
            nextRewardText = hintText,
        });
        root.SceneObject.SetActive(false);
        return panel;
    }
}
