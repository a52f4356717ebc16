using Platform;
using Platform.Rendering;

namespace Game;

/// <summary>
/// Our tuning: the eleven rows of the level table and the play-scene values the scene sets
/// (<see cref="GameModel.limitMoveX"/>, <see cref="GameModel.limitMoveY"/>, the lose and warning
/// heights fitted to the box). Sizes grow so that level 10 fills half the box's
/// width; points are the triangular numbers; the merge push and the smoke grow with the level.
/// <para>
/// Tuned with the bot (tools/Bot, a careful player through the real input path): over 50 games
/// (seeds 1-50) at its own pace (~1.3 s a drop) the median game is 237 drops, 316 simulated seconds and
/// 2556 points, largest level 8; at a human pace (~2 s a drop, <c>--think 36 --drag 20</c>) 256 drops,
/// 503 s (8.4 minutes) and 2786 points. Every game ended with the box full.
/// </para>
/// </summary>
public static class LevelTable
{
    public const int LevelCount = 11;

    /// <summary>Radius of each level, world units (the art's viewBox side is the diameter × 100 px).</summary>
    public static readonly float[] Radii = [0.40f, 0.52f, 0.66f, 0.80f, 0.96f, 1.12f, 1.30f, 1.50f, 1.72f, 1.96f, 2.25f];

    /// <summary>Points of the animal created by a merge: the triangular numbers.</summary>
    public static readonly int[] Points = [1, 3, 6, 10, 15, 21, 28, 36, 45, 55, 66];

    /// <summary>The faces of every level, in the order the art names them; entry 0 is the face at start.</summary>
    public static readonly string[] FaceNames = ["calm", "blink", "happy"];

    /// <summary>Mass per unit area of every animal: a level-0 animal weighs about 1.</summary>
    public const float Density = 2.0f;

    public const float Friction = 0.3f;
    public const float Restitution = 0.05f;

    /// <summary>Rolling circles need angular damping to come to rest.</summary>
    public const float AngularDamping = 2.0f;

    /// <summary>
    /// The merge push: a force for one physics step (60 Hz) on every animal within the new body's
    /// radius plus the reach. It grows with the square root of the new body's mass, so that a
    /// neighbour of about the merged pair's size moves off at ~1.5-2.5 units/s whatever the level, and
    /// a level-0 animal beside a new level 10 is thrown at ~11 units/s, not out of the box.
    /// </summary>
    public const float PushPerRootMass = 120f;

    /// <summary>Reach of the push beyond the new body's radius: a base plus a share of the radius.</summary>
    public const float PushReachBase = 0.3f;
    public const float PushReachPerRadius = 0.3f;

    /// <summary>The smoke puff's extent (in its own units at scale 1) and how much wider than the animal it spreads.</summary>
    public const float SmokeExtentAtScaleOne = 2.2f;
    public const float SmokeWidthOverDiameter = 1.3f;

    /// <summary>The art name of a level's face.</summary>
    public static string FaceName(int level, string face) => $"animals/animal_{level:00}_{face}";

    /// <summary>The box the play scene builds and the tuning fitted to it (world units).</summary>
    public static class Box
    {
        /// <summary>Inner half-width: the walls' inner faces are at x = ±4.5 (inner width 9.0).</summary>
        public const float InnerHalfWidth = 4.5f;
        public const float FloorY = -6.4f;
        public const float WallTopY = 7.4f;

        /// <summary>The box picture covers x −4.8..4.8, y −6.7..7.4.</summary>
        public const float ArtLeft = -4.8f, ArtRight = 4.8f, ArtBottom = -6.7f, ArtTop = 7.4f;

        /// <summary>
        /// Height of the drop point: just under the HUD's top bar (its pieces reach down to y ≈ 6.9), so
        /// the cloud and the held animal stay in view; the held animal hangs half its size below.
        /// </summary>
        public const float DropHeight = 6.0f;

        /// <summary>The lose line: a resting pile whose bodies reach it ends the game (each body lowers it by a sixth of its size).</summary>
        public const float LoseHeight = 4.5f;

        /// <summary>The warning line shows once a body touches at this height.</summary>
        public const float WarningHeight = 3.5f;
    }

    /// <summary>Mass of a level's animal with <see cref="Density"/>.</summary>
    public static float Mass(int level) => Density * MathF.PI * Radii[level] * Radii[level];

    /// <summary>
    /// One row of our table for <paramref name="level"/>: size from the radius, points, push and smoke;
    /// the faces from <paramref name="sprites"/> (calm, blink, happy) and the template <paramref name="template"/>.
    /// </summary>
    public static LevelConfig Row(int level, List<Sprite> sprites, Prefab? template)
    {
        float r = Radii[level];
        float size = 2f * r;
        return new LevelConfig
        {
            point = Points[level],
            size = size,
            explosiveOffset = PushReachBase + PushReachPerRadius * r,
            explosiveForce = PushPerRootMass * MathF.Sqrt(Mass(level)),
            go = template,
            sprites = sprites,
            smokeSize = SmokeWidthOverDiameter * size / SmokeExtentAtScaleOne,
        };
    }

    /// <summary>The faces of a level from the art library.</summary>
    public static List<Sprite> Faces(SpriteLibrary library, int level)
    {
        var list = new List<Sprite>(FaceNames.Length);
        foreach (var face in FaceNames) list.Add(library.Get(FaceName(level, face)));
        return list;
    }

    /// <summary>Sets the play scene's tuning values on the model (the model's defaults stay for the rest).</summary>
    public static void ApplyTuning(GameModel model)
    {
        model.limitMoveX = Box.InnerHalfWidth;
        model.limitMoveY = Box.DropHeight;
        model.loseHeight = Box.LoseHeight;
        model.warningHeight = Box.WarningHeight;
    }
}
