using Game;
using Platform;

namespace Scenes;

/// <summary>The largest animal the game has had on its board, for the daily challenge's result.</summary>
public sealed class LargestAnimal : Component
{
    public GameController? controller;

    /// <summary>The largest level seen on the board so far; -1 before any.</summary>
    public int Level { get; private set; } = -1;

    protected override void OnUpdate()
    {
        var list = controller?.animalList;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].animalLevel > Level) Level = list[i].animalLevel;
        }
    }
}
