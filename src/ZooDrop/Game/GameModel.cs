using Platform;

namespace Game;

/// <summary>
/// The tuning values and the level table of the play scene. One component in the play
/// scene; the controller reads its fields every time it needs one; nothing writes them while the scene
/// runs. The defaults are the model's; the play scene overrides them with our tuning
/// (<see cref="LevelTable.ApplyTuning"/>).
/// </summary>
public sealed class GameModel : Component
{
    /// <summary>The level table, index = animal level.</summary>
    public List<LevelConfig> levelConfigs = new();

    /// <summary>Period of the board save, seconds.</summary>
    public float saveGameInterval = 0.5f;

    /// <summary>Gravity scale of every body created in the very first game (first-play flag set at start).</summary>
    public float gravity = 3.0f;

    /// <summary>Gravity scale of every body created in every other run of the play scene.</summary>
    public float gravitySecondTime = 3.0f;

    /// <summary>Gravity scale of every body during the shake booster.</summary>
    public float gravityWhenShake = 3.0f;

    /// <summary>Wait between two same-level bodies touching and their merge, seconds.</summary>
    public float mergeDelay = 0.1f;

    /// <summary>Levels below this play the small merge sound when created by a merge, the others the large one.</summary>
    public int maxRandomSpawnFruit = 4;

    /// <summary>Height of the drop point, world units (no default: the scene sets it).</summary>
    public float limitMoveY;

    /// <summary>Half-width of the drop point's travel, world units (no default: the scene sets it).</summary>
    public float limitMoveX;

    /// <summary>Wait after a drop before the next animal is placed at the drop point, seconds.</summary>
    public float timeResetTouch = 1.0f;

    /// <summary>World height of the lose line (each body lowers it by a sixth of its size).</summary>
    public float loseHeight = 7.0f;

    /// <summary>World height of the warning line (lowered the same way).</summary>
    public float warningHeight = 6.0f;

    /// <summary>A merge creating this level or higher makes the device vibrate.</summary>
    public int fruitToGetVibrate = 7;
}
