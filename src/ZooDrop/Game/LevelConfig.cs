using Platform;
using Platform.Rendering;

namespace Game;

/// <summary>
/// One row of the level table: the row's index is the animal level. A plain record,
/// not a component; the play scene fills it (see <see cref="LevelTable"/> for our tuning).
/// </summary>
[Serializable]
public sealed class LevelConfig
{
    /// <summary>Score added when an animal of this level is created by a merge or by the upgrade booster.</summary>
    public int point;

    /// <summary>The animal's size (its diameter, world units): the held animal hangs size × 0.5 below the
    /// drop point; the body lowers its lose and warning heights by size / 6.</summary>
    public float size;

    /// <summary>Added to the new body's collider half-extent to give the radius of the push after a merge.</summary>
    public float explosiveOffset = 0.5f;

    /// <summary>Strength of that push (force per unit direction).</summary>
    public float explosiveForce = 0.5f;

    /// <summary>The template of this level's body (it carries <see cref="Animal"/>); copies come from the pool.</summary>
    public Prefab? go;

    /// <summary>The level's faces. Entry 0 is the face at start; its width in pixels / 200 is the clamp radius.</summary>
    public List<Sprite> sprites = new();

    /// <summary>Uniform scale of the smoke played where an animal of this level is created or removed.</summary>
    public float smokeSize;
}
