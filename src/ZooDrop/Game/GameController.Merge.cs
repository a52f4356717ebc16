using System.Collections;
using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Rendering;
using Services;
using Utilities;

namespace Game;

/// <summary>Merging, scoring and new animals.</summary>
public sealed partial class GameController
{
    /// <summary>Seconds a smoke puff stays out of the pool.</summary>
    public const float SmokeLifetime = 1f;

    /// <summary>
    /// The merge request of a body (and the upgrade booster's creation step): one body of level
    /// <paramref name="index"/> at <paramref name="position"/>, with sound, smoke, points and a push.
    /// Nothing at all when <paramref name="index"/> is not a row of the table.
    /// </summary>
    public void SpawnAnimalInDropPos(int index, Vector2 position)
    {
        // Past the table's last row a merge makes nothing (the merging bodies go all the same).
        if (index < 0 || index >= model.levelConfigs.Count) return;
        var row = model.levelConfigs[index];
        if (row.go == null) return;

        audioService?.PlaySound(index < model.maxRandomSpawnFruit ? SoundType.MergeSmall : SoundType.MergeLarge);

        // The new body comes from the pool, shows its marker for a moment and falls at once.
        var obj = ObjectPool.Of(Runtime).Take(row.go, position, 0f);
        var body = obj.GetComponent<Animal>();
        if (body == null) return;
        InitializeBody(body, index, isChoosingSpecific: true, dropsAtOnce: true);
        onChangeFace += body.ChangeAnimalSprites;
        body.OnAnimalDespawn = despawnAnimalCallback;

        // Smoke where it appears.
        var tf = body.goTransform ?? body.Transform;
        DespawnAnimalWithSmoke(tf.Position, index);

        // The drop callback counts a large level, inside Drop.
        mergedDropLevel = index;
        body.Drop(mergedDroppedCallback);

        // Its points, its place on the board, and the push that makes room for it.
        AddScore(row.point);
        if (!isLose) Log.Info($"Merged into level {index}: +{row.point} (score {score})");
        AddDict(tf, index, body);
        var half = body.ColliderSize;
        Explode(tf, MathF.Max(half.X, half.Y) + row.explosiveOffset, row.explosiveForce);

        // The first of a large level with nothing larger on the board.
        int large = index - FirstLargeLevel;
        if (large >= 0 && large < newAnimalSpawn.Count && newAnimalSpawn[large] == 1 && IsMaxAnimal(large))
        {
            currentUpgrade = index;
            OfferNewAnimal(index);
        }

        if (index >= model.fruitToGetVibrate)
        {
            audioService?.Vibrate();
        }
    }

    private void OnMergedAnimalDropped() => CountLargeAnimal(mergedDropLevel);

    /// <summary>Adds points to the game's score, shows them in the HUD and stores the score; nothing once lost.</summary>
    public void AddScore(int scoreAdd)
    {
        if (isLose) return;
        score += scoreAdd;
        view?.SetScore(scoreAdd, score);
        if (playerService != null) playerService.CurrentScore = score;
    }

    /// <summary>
    /// Pushes every active animal whose collider overlaps the circle of radius <paramref name="sizeExplode"/>
    /// around <paramref name="origin"/> away from it, once per overlapping collider.
    /// </summary>
    public void Explode(Transform origin, float sizeExplode, float force)
    {
        var world = Physics;
        if (world == null) return;
        var center = origin.Position;
        overlapResults.Clear();
        world.OverlapCircle(center, sizeExplode, overlapResults);
        for (int i = 0; i < overlapResults.Count; i++)
        {
            var collider = overlapResults[i];
            var obj = collider.SceneObject;
            if (collider.Transform == origin) continue;
            var owner = collider.AttachedRigidbody?.SceneObject ?? obj;
            if (owner.Transform == origin || !obj.CompareTag(Constants.AnimalTag)) continue;
            var animal = AnimalOf(obj);
            if (animal == null) continue;
            var d = collider.Transform.Position - center;
            float length = d.Length();
            var direction = length > 0.00001f ? d / length : Vector2.Zero;
            animal.AddForceBlow(direction * force);
        }
        overlapResults.Clear();
    }

    /// <summary>Plays the level's smoke at <paramref name="position"/>; it goes back to the pool after a second.</summary>
    public void DespawnAnimalWithSmoke(Vector2 position, int level)
    {
        if (smokeEffect == null || level < 0 || level >= model.levelConfigs.Count) return;
        var pool = ObjectPool.Of(Runtime);
        var smoke = pool.Take(smokeEffect, position, 0f);
        float size = model.levelConfigs[level].smokeSize;
        smoke.Transform.LocalScale = new Vector2(size, size);
        smoke.SetActive(true);
        smoke.GetComponent<SmokePuff>()?.Play();
        StartRoutine(ReturnSmoke(smoke));
    }

    private IEnumerator ReturnSmoke(SceneObject smoke)
    {
        yield return Wait.Seconds(SmokeLifetime);
        ObjectPool.Of(Runtime).Return(smoke);
    }

    /// <summary>A body's removal report: it leaves the lists; a large level's count goes down (in memory only).</summary>
    public void OnAnimalDespawn(Transform animalTf, int level, Animal animal)
    {
        dictStateAnimal.Remove(animalTf);
        animalList.Remove(animal);
        int large = level - FirstLargeLevel;
        if (large >= 0 && large < newAnimalSpawn.Count) newAnimalSpawn[large] = Math.Max(newAnimalSpawn[large] - 1, 0);
    }

    /// <summary>True for the last counter (level 10), else when no larger tracked level is on the board.</summary>
    public bool IsMaxAnimal(int index)
    {
        if (index >= newAnimalSpawn.Count - 1) return true;
        for (int i = index + 1; i < newAnimalSpawn.Count; i++)
        {
            if (newAnimalSpawn[i] > 0) return false;
        }
        return true;
    }

    /// <summary>How long the new-animal offer waits before it may be closed without watching.</summary>
    public const float NewAnimalCloseDelay = 2f;

    /// <summary>
    /// A new largest animal has appeared: the offer to hold one of it at the drop point for a
    /// rewarded advertisement. Board touches wait until the offer is answered.
    /// </summary>
    private void OfferNewAnimal(int level)
    {
        if (isLose || view?.newFruitPopup == null || level < 0 || level >= model.levelConfigs.Count) return;
        // Once per animal for each player, not in every game.
        if (playerService != null)
        {
            if (playerService.WasNewAnimalOffered(level)) return;
            playerService.MarkNewAnimalOffered(level);
        }
        var sprites = model.levelConfigs[level].sprites;
        isNewAnimal = true;
        view.OpenNewFruit(string.Empty, sprites.Count > 0 ? sprites[0] : null, NewAnimalCloseDelay);
    }

    /// <summary>The offer's watch button: a rewarded advertisement, and only a reward watched to its end brings the animal.</summary>
    public void WatchNewAnimalAd()
    {
        // With no advertisement ready nothing would ever answer, and the board would wait for good.
        var ads = AdMediationService.IsInstanceValid() ? AdMediationService.Instance : null;
        if (ads == null || !ads.CheckRewardAdsAvailable())
        {
            Log.Info("New animal advertisement not available");
            OnNewAnimalAd(false);
            return;
        }
        ads.ShowRewardAds(RewardAdsType.Booster, OnNewAnimalAd);
    }

    private void OnNewAnimalAd(bool rewarded)
    {
        if (IsDestroyed) return;
        SubmitNewAnimalAnswer(rewarded);
    }

    /// <summary>The new-animal popup's watch action: the held animal becomes one of level <see cref="currentUpgrade"/>.</summary>
    public void WatchAds()
    {
        audioService?.PlaySound(SoundType.Button);
        stepRoutines.Start(WatchAdsRoutine());
    }

    private IEnumerator WatchAdsRoutine()
    {
        // Between a release and the next animal, the offer waits for that animal and replaces it.
        while (currAnimal == null) yield return 1;
        if (currAnimal != null)
        {
            onChangeFace -= currAnimal.ChangeAnimalSprites;
            ObjectPool.Of(Runtime).Return(currAnimal.SceneObject);
            currAnimal = null;
        }
        if (currentUpgrade >= 0 && currentUpgrade < model.levelConfigs.Count)
        {
            var body = SpawnAnimal(currentUpgrade, movePos.X, movePos.Y);
            currAnimal = body;
            if (body != null)
            {
                InitializeBody(body, currentUpgrade, isChoosingSpecific: false);
                // A large animal hangs below the lose line: held with its colliders on, a high pile
                // would push it off the drop point or merge with it. It joins the pile when dropped.
                body.TurnOffCollider();
            }
        }
        canTouch = true;
        isNewAnimal = false;
    }
}
