namespace Services;

/// <summary>The sound effects. An effect is looked up by the name of its value.</summary>
public enum SoundType
{
    DropFruit = 0,
    KnifeDown = 1,
    KnifeFruit = 2,
    MergeLarge = 3,
    MergeSmall = 4,
    Button = 5,
    Lose = 6,
    Ting = 7,
    Win = 8,
    Ads = 9,
}
