namespace MainScene.Popups;

/// <summary>
/// The daily reward's schedule as the player store keeps it: entry k, for each of the seven days, is
/// the Unix time in seconds from which day k may be claimed, 0 while it is not yet scheduled; the
/// claim of day k sets entry k + 1 to a day after the claim. The claim of the last day sets an eighth
/// entry in the same way, which marks the week as done (a schedule stored before that entry existed
/// has seven, and reads as one whose eighth is 0).
/// </summary>
public static class DailySchedule
{
    public const int Days = 7;

    /// <summary>The entries of a schedule: one a day, and the one after the last day.</summary>
    public const int Entries = Days + 1;

    /// <summary>Seconds from a claim to the next day.</summary>
    public const long Step = 86400;

    /// <summary>Gives a schedule read from the store its eight entries; false when it had them.</summary>
    public static bool Pad(List<long> schedule)
    {
        bool padded = schedule.Count < Entries;
        while (schedule.Count < Entries) schedule.Add(0);
        return padded;
    }

    /// <summary>
    /// No day waits longer than <paramref name="step"/> from <paramref name="now"/>: a time further ahead
    /// was scheduled by a clock that ran ahead and has since been put right, and would otherwise lock
    /// the next day for the whole error. True when an entry changed.
    /// </summary>
    public static bool Cap(List<long> schedule, long now, long step = Step)
    {
        long latest = now > long.MaxValue - step ? long.MaxValue : now + step;
        bool changed = false;
        for (int i = 0; i < schedule.Count; i++)
        {
            if (schedule[i] > latest)
            {
                schedule[i] = latest;
                changed = true;
            }
        }
        return changed;
    }

    /// <summary>The day to claim next (the last one scheduled), or −1 when none is scheduled or the week is done.</summary>
    public static int Current(List<long> schedule)
    {
        for (int i = 0; i < Days; i++)
        {
            bool thisScheduled = i < schedule.Count && schedule[i] != 0;
            bool nextScheduled = i + 1 < schedule.Count && schedule[i + 1] != 0;
            if (thisScheduled && !nextScheduled) return i;
        }
        return -1;
    }

    /// <summary>True once all seven days have been claimed.</summary>
    public static bool IsDone(List<long> schedule) => schedule.Count >= Entries && schedule[Days] != 0;
}
