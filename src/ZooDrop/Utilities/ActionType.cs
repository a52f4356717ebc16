namespace Utilities;

/// <summary>The callback slots of a <see cref="Parameters.PopupParameter"/>.</summary>
public enum ActionType
{
    YesOption = 0,
    NoOption = 1,
    QuitOption = 2,
    InfoOption = 3,
    BuyOption = 4,
    MessageOption = 5,
    TransitionOption = 6,
}
