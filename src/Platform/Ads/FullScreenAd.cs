namespace Platform.Ads;

/// <summary>
/// A full-screen ad that is up: what it is, its countdown, and the player's two actions on it.
/// The presenter reads it every frame and calls <see cref="Close"/> and <see cref="Click"/>.
/// </summary>
public sealed class FullScreenAd
{
    private readonly Action<FullScreenAd> onClosed;
    private readonly Action onClicked;

    internal FullScreenAd(AdFormat format, string adUnit, float seconds, bool closesAnyTime, Action<FullScreenAd> onClosed, Action onClicked)
    {
        Format = format;
        AdUnit = adUnit;
        Seconds = seconds;
        SecondsLeft = seconds;
        ClosesAnyTime = closesAnyTime;
        this.onClosed = onClosed;
        this.onClicked = onClicked;
    }

    public AdFormat Format { get; }
    public string AdUnit { get; }

    /// <summary>The whole countdown, seconds.</summary>
    public float Seconds { get; }

    public float SecondsLeft { get; private set; }

    /// <summary>Whole seconds left, as the countdown shows them (3, 2, 1, then 0).</summary>
    public int CountdownShown => (int)MathF.Ceiling(SecondsLeft);

    public bool CountdownDone => SecondsLeft <= 0f;

    /// <summary>A rewarded ad can be closed at once (and then pays nothing); the others once their countdown has run.</summary>
    public bool ClosesAnyTime { get; }

    public bool CanClose => IsOpen && (ClosesAnyTime || CountdownDone);

    /// <summary>A rewarded ad whose countdown has run: closing it pays the reward.</summary>
    public bool RewardEarned => Format == AdFormat.Rewarded && CountdownDone;

    public bool IsOpen { get; private set; } = true;

    /// <summary>The player closes the ad; refused (false) while it cannot be closed yet.</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        IsOpen = false;
        onClosed(this);
        return true;
    }

    /// <summary>The player clicks the ad's card. House ads open nothing; the click is only reported.</summary>
    public void Click()
    {
        if (IsOpen) onClicked();
    }

    internal void Advance(float seconds)
    {
        if (IsOpen && SecondsLeft > 0f) SecondsLeft = Math.Max(0f, SecondsLeft - seconds);
    }
}
