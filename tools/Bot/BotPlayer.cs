using System.Numerics;
using Game;
using Platform;
using Platform.UI;

namespace ZooDrop.Bot;

/// <summary>What one game came to.</summary>
public readonly record struct GameResult(int Seed, int Drops, double Seconds, int Score, int LargestLevel, bool Ended);

/// <summary>
/// A careful player, through the real input path (the scripted mouse, the input service, the
/// controller's per-frame input): for the held animal it looks along the box for where it would land,
/// and prefers landing on an animal of its own level, then next to one, then the lowest spot; it
/// presses at the drop point, drags there over a few frames like a finger, and lifts.
/// </summary>
public sealed class BotPlayer
{
    /// <summary>Frames the drag from the drop point to the target takes.</summary>
    public int DragFrames { get; init; } = 12;

    /// <summary>Frames the bot looks at the board before it aims (a player's glance).</summary>
    public int ThinkFrames { get; init; } = 6;

    /// <summary>Longest game the bot plays, in simulated seconds.</summary>
    public double MaxSeconds { get; init; } = 3600;

    /// <summary>
    /// At a loss with the revive on offer, decline it as the continue panel does, so the game ends
    /// there (a recorded game then ends in its file too); otherwise the bot stops at the loss.
    /// </summary>
    public bool DeclineRevive { get; init; }

    public GameResult Play(BotHarness game, int seed)
    {
        var c = game.Controller;
        var clock = game.Runtime.Clock;
        double start = clock.Time;
        bool ended = false;
        c.GameEnded += () => ended = true;
        int largest = 0;
        int wait = 0;
        while (!ended && !c.isLose && clock.Time - start < MaxSeconds)
        {
            foreach (var a in c.animalList) largest = Math.Max(largest, a.animalLevel);
            if (c.currAnimal != null && c.canTouch && !c.isShowPopup)
            {
                if (wait < ThinkFrames)
                {
                    wait++;
                    game.Pointer.Step();
                    continue;
                }
                wait = 0;
                float target = Choose(c);
                DropAt(game, target);
                continue;
            }
            if (c.isShowPopup && DeclineNewAnimal(game)) continue;
            game.Pointer.Step();
        }
        if (DeclineRevive && c.isLose && !ended)
        {
            c.PlayerEndGame();
            for (int i = 0; i < 60 && !ended; i++) game.Pointer.Step();
        }
        return new GameResult(seed, c.numDrop - 1, clock.Time - start, c.score, largest, ended || c.isLose);
    }

    /// <summary>
    /// The first animal of a new largest level offers one more of it for an advertisement; the panel
    /// waits for an answer and the board with it. The bot says "No thanks" once that shows, as a
    /// player who will not watch does. False when the offer is not waiting for that.
    /// </summary>
    private static bool DeclineNewAnimal(BotHarness game)
    {
        var offer = game.Controller.view?.newFruitPopup;
        if (offer == null || !offer.SceneObject.ActiveInHierarchy || !offer.closeAble) return false;
        var noThanks = offer.messageNoThanks?.GetComponent<RectTransform>();
        if (noThanks == null || !noThanks.SceneObject.ActiveInHierarchy) return false;
        game.Pointer.Click(noThanks.Rect.Center);
        return true;
    }

    private void DropAt(BotHarness game, float targetX)
    {
        var camera = game.Scene.Camera;
        var c = game.Controller;
        float y = c.drop.Position.Y - 3f;
        float fromX = c.drop.Position.X;
        var p = game.Pointer;
        p.Press(camera.WorldToScreen(new Vector2(fromX, y)));
        p.Step();
        for (int i = 1; i <= DragFrames; i++)
        {
            float x = fromX + (targetX - fromX) * i / DragFrames;
            p.MoveTo(camera.WorldToScreen(new Vector2(x, y)));
            p.Step();
        }
        p.Release(camera.WorldToScreen(new Vector2(targetX, y)));
        p.Step();
    }

    /// <summary>The x to drop the held animal at.</summary>
    public static float Choose(GameController c)
    {
        var held = c.currAnimal!;
        int level = held.animalLevel;
        float r = LevelTable.Radii[Math.Min(level, LevelTable.Radii.Length - 1)];
        float limit = c.model.limitMoveX - c.sizeAnimal[level];
        float best = 0f, bestScore = float.NegativeInfinity;
        var board = c.animalList;
        for (float x = -limit; x <= limit + 1e-4f; x += 0.1f)
        {
            // Where a circle of radius r falling at x first meets the floor or a body.
            float landY = LevelTable.Box.FloorY + r;
            Animal? under = null;
            for (int i = 0; i < board.Count; i++)
            {
                var b = board[i];
                if (!b.SceneObject.ActiveInHierarchy) continue;
                var pos = b.Transform.Position;
                float rb = LevelTable.Radii[Math.Min(b.animalLevel, LevelTable.Radii.Length - 1)];
                float dx = MathF.Abs(pos.X - x);
                float reach = r + rb;
                if (dx >= reach) continue;
                float y = pos.Y + MathF.Sqrt(reach * reach - dx * dx);
                if (y > landY)
                {
                    landY = y;
                    under = b;
                }
            }
            float score = -landY * 4f;
            if (under != null && under.animalLevel == level) score += 60f;
            else if (under != null && under.animalLevel < level) score -= 8f;
            // A body of the same level close to where it lands will roll into it.
            for (int i = 0; i < board.Count; i++)
            {
                var b = board[i];
                if (b == under || b.animalLevel != level || !b.SceneObject.ActiveInHierarchy) continue;
                float rb = LevelTable.Radii[Math.Min(b.animalLevel, LevelTable.Radii.Length - 1)];
                if (Vector2.Distance(b.Transform.Position, new Vector2(x, landY)) < r + rb + 0.25f) score += 25f;
            }
            if (score > bestScore)
            {
                bestScore = score;
                best = x;
            }
        }
        return best;
    }
}
