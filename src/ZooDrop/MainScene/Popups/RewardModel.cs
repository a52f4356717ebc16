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
}
