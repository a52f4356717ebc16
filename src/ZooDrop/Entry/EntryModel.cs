using Platform;

namespace Entry;

/// <summary>Boot settings: the outside links and the platform leaderboard id, set by the scene from the config.</summary>
public sealed class EntryModel : Component
{
    public string tosURL = "url";
    public string privacyURL = "url";
    public string rateURL = "url";
    public string leaderBoardId = DefaultLeaderBoardId;

    /// <summary>An 18-character placeholder id; the real one is configuration.</summary>
    public const string DefaultLeaderBoardId = "CgkI0000000000EAIQ";

    public string TOSURL => tosURL;
    public string PrivacyURL => privacyURL;
    public string RateURL => rateURL;
    public string LeaderBoardId => leaderBoardId;
}
