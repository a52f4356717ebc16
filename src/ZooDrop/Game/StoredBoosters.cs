using Platform;
using Services;

namespace Game;

internal static class StoredBoosters
{
    /// <summary>
    /// The owned count of each booster. A damaged stored list counts as none owned, with a warning,
    /// so the play scene still starts; the stored text is left as it is.
    /// </summary>
    public static List<int> SkillsOrNone(this PlayerService player)
    {
        try
        {
            return player.Skills;
        }
        catch (FormatException e)
        {
            Log.Warning("The stored booster counts are damaged; none are shown as owned. " + e.Message);
            return [0, 0, 0, 0];
        }
    }
}
