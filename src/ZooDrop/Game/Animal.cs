using System.Collections;
using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Rendering;
using Platform.Tweening;
using Utilities;

namespace Game;

/// <summary>
/// One droppable, mergeable body. The template of each level carries it with a rigid
/// body, a circle collider, a visual model child with the face's sprite renderer and a choosing-marker
/// child; the template object is tagged "Animal". Bodies come from the object pool and go back to it.
/// <para>
/// The body knows nothing of the game: the controller hands it its level, tuning and callbacks
/// (<see cref="Initialized"/>), and the body reports merges, the loss, the warning and its removal.
/// It also measures whether it has come to rest (<see cref="IsFreeze"/>), which the loss rule counts.
/// </para>
/// Contact reports arrive inside <see cref="PhysicsWorld"/>'s step, after the engine's own step, with
/// the world unlocked, so a report may return bodies to the pool at once.
/// </summary>
public class Animal : Component, IContactBeginListener, IContactStayListener
{
    /// <summary>Impulse added along the contact normal every step a moving body touches something.</summary>
    public const float ContactImpulse = 0.1f;

    /// <summary>
    /// Speed (units/s) at or below which a body gets no contact push. Every push sets a body moving at
    /// about 0.1 units/s again, so pushing bodies at rest kept a settled pile trembling and awake for
    /// ever; a body this slow is still to the eye, and a pile left alone now falls asleep within seconds.
    /// </summary>
    public const float PushMinSpeed = 0.05f;

    /// <summary>Rest detection: half a second between samples; moves of at most 0.05 count as still.</summary>
    public const float RestSampleInterval = 0.5f;
    public const float RestDistance = 0.05f;

    /// <summary>Wait between a contact above the lose height and the loss check.</summary>
    public const float LoseWait = 0.5f;

    // Every wait of a body counts fixed steps of the physics, whatever the frame rate: the rest
    // sample, the loss wait and the merge delay (each rounded to the nearest step).

    /// <summary>The body refuses to merge at this level and above (it removes itself alone).</summary>
    public const int TopMergeLevel = 10;

    // ---- template references -------------------------------------------------------------------

    public Rigidbody2D? rigidbody2d;
    public Transform? goTransform;
    public Collider2D? collider2d;
    public List<Collider2D> collider2dList = new();
    public SpriteRenderer? spriteRenderer;
    public Vector2 colliderSize;
    public Transform? model;
    public SceneObject? choosing;

    /// <summary>
    /// The collider that keeps the body in the box while the shake booster has its main collider
    /// off: a smaller core, so the shaken bodies slip past one another and the pile mixes. It is on
    /// only during a shake.
    /// </summary>
    public Collider2D? shakeCollider;

    // ---- state -----------------------------------------------------------------------------------

    public bool isFreeze;
    public float defaultGScl = 3.0f;
    public float delayMerge = 0.1f;

    /// <summary>Position at the previous fixed step (2D: the engine has no depth; z is always 0).</summary>
    public Vector2 lastestPos;

    public Action<int, Vector2>? OnSpawnNextAnimal;
    public Action? onLoseGame;
    public Action? onReachWarning;
    public Action<Transform, int, Animal>? onDespawnAnimal;
    public Action<Animal>? OnAnimalDespawn;

    public bool isAnimalActive;
    public int animalLevel;
    public float heighToLose;
    public float heighToWarning;
    public bool isDropped;
    public float threeFourths;
    public float animalSize;
    public float counter;
    public bool isFirstPlay = true;

    /// <summary>
    /// The body's number in its game, given by the controller as the body enters it (held, merged or
    /// restored, counted from 1): how a recorded action names the body a booster takes.
    /// </summary>
    public int bodyNumber;

    /// <summary>Grows with every <see cref="Initialized"/>: a delayed step kept for one life of a pooled
    /// body can tell that the body has since been returned and taken again.</summary>
    public int Life { get; private set; }

    /// <summary>The body this one waits to merge with, during the merge delay.</summary>
    public Animal? MergePartner => mergePartner;

    private Animal? mergePartner;

    // The merge wait (DelayBeforeMergeAnimal): the step it ends at, and the partner's life then.
    private long mergeDue;
    private int mergePartnerLife;

    // Steps since the last rest sample (counter is the same in seconds).
    private int restSteps;

    // Pending loss waits (CheckLose): every qualifying contact report starts its own 0.5-second wait.
    // They are kept as due steps in a ring rather than as routines, so that a pile resting above the
    // line allocates nothing; they are dropped with the body's routines (AnimalDespawn, deactivation).
    private readonly long[] loseChecks = new long[128];
    private int loseHead;
    private int loseCount;
    private readonly List<Collider2D> colliderScratch = new();

    // Whether this body moves, decided once a physics step from the speed the engine left it with,
    // so that its own pushes of the same step do not count.
    private long pushDecidedStep = -1;
    private bool pushThisStep;

    // A dropped body at or above its lose height is kept from sleeping: the loss rule hears contact
    // reports, and a sleeping body sends none, so a full box resting asleep would never end the game.
    private bool keptAwake;

    public bool IsAnimalActive { get => isAnimalActive; set => isAnimalActive = value; }
    public int AnimalLevel => animalLevel;
    public bool IsDropped => isDropped;
    public bool IsFreeze => isFreeze;

    /// <summary>Half extents: half the capsule's size, (radius, radius) for a circle, else <see cref="colliderSize"/>.</summary>
    public Vector2 ColliderSize
    {
        get
        {
            CheckCollider();
            return collider2d switch
            {
                CapsuleCollider2D capsule => capsule.Size * 0.5f,
                CircleCollider2D circle => new Vector2(circle.Radius, circle.Radius),
                _ => colliderSize,
            };
        }
    }

    /// <summary>Number of loss waits still running (for tests).</summary>
    public int PendingLoseChecks => loseCount;

    // ---- operations ------------------------------------------------------------------------------

    /// <summary>Makes a body taken from the pool ready for play.</summary>
    public virtual void Initialized(int level, Action<int, Vector2>? onSpawnNext, Action? onLose, Action? onWarning,
        Action<Transform, int, Animal>? onDespawn, float loseHeight, float warningHeight, Sprite? face,
        LevelConfig? levelConfig, bool isChoosingSpecific, bool isUp, bool isFirstPlay, float gravity, float mergeDelay)
    {
        Life++;
        loseCount = 0;
        mergePartner = null;
        restSteps = 0;

        // Rigid body, main collider and the collider list, all enabled: a pooled body may come back with them off.
        CheckRigidbody();
        CheckCollider();
        if (collider2d != null) collider2d.Enabled = true;
        collider2dList.Clear();
        GetColliders();
        for (int i = 0; i < collider2dList.Count; i++) collider2dList[i].Enabled = true;
        SetShakeCollider(false);

        // A pooled body halted in an earlier life simulates again, from rest.
        if (rigidbody2d != null) rigidbody2d.Simulated = true;
        defaultGScl = gravity;
        delayMerge = mergeDelay;
        isDropped = false;
        if (rigidbody2d != null)
        {
            rigidbody2d.Velocity = Vector2.Zero;
            rigidbody2d.AngularVelocity = 0f;
        }

        // Gravity only when it is to fall at once (isUp); any other body waits for its drop.
        isAnimalActive = true;
        if (spriteRenderer != null) spriteRenderer.Sprite = face;
        animalLevel = level;
        this.isFirstPlay = isFirstPlay;
        if (rigidbody2d != null) rigidbody2d.GravityScale = isUp ? gravity : 0f;
        OnSpawnNextAnimal = onSpawnNext;

        // The marker shows for a moment when asked, then a fresh body never shows it.
        ChooseAnimal(isChoosingSpecific);
        if (model != null)
        {
            Runtime.Tweens.Kill(model);
            model.LocalScale = new Vector2(0.4f, 0.4f);
            model.TweenScale(1f, 0.15f);
        }
        ChooseAnimal(false);

        // Its callbacks, and the lose and warning heights lowered by a sixth of its size.
        onDespawnAnimal = onDespawn;
        onLoseGame = onLose;
        onReachWarning = onWarning;
        if (levelConfig != null)
        {
            threeFourths = levelConfig.size / 3f * 0.5f;
            animalSize = levelConfig.size;
        }
        isFreeze = false;
        counter = 0f;
        heighToLose = loseHeight - threeFourths;
        heighToWarning = warningHeight - threeFourths;
    }

    /// <summary>Releases the body: colliders on, dropped, <paramref name="onDrop"/>, gravity, detached.</summary>
    public virtual void Drop(Action? onDrop)
    {
        CheckCollider();
        if (collider2d != null) collider2d.Enabled = true;
        bool rebuild = false;
        for (int i = 0; i < collider2dList.Count; i++)
        {
            try
            {
                var c = collider2dList[i];
                if (c == null || c.IsDestroyed) rebuild = true;
                else c.Enabled = true;
            }
            catch (Exception e) when (e is not HookException)
            {
                // An entry that cannot be enabled is skipped.
                Log.Info("A collider of a dropped animal could not be switched on: " + e.Message);
            }
        }
        if (rebuild)
        {
            collider2dList.Clear();
            GetColliders();
            for (int i = 0; i < collider2dList.Count; i++) collider2dList[i].Enabled = true;
        }
        SetShakeCollider(false);
        isDropped = true;
        onDrop?.Invoke();
        CheckRigidbody();
        if (rigidbody2d != null) rigidbody2d.GravityScale = defaultGScl;
        Transform.SetParent(null, worldPositionStays: true);
    }

    /// <summary>Switches every collider off (the body waiting at the drop point).</summary>
    public void TurnOffCollider()
    {
        CheckCollider();
        if (collider2d != null) collider2d.Enabled = false;
        for (int i = 0; i < collider2dList.Count; i++)
        {
            if (collider2dList[i] is { IsDestroyed: false } c) c.Enabled = false;
        }
    }

    /// <summary>
    /// The shake booster: main collider off (the core holds the body in the box), gravity scale
    /// <paramref name="gravity"/>, and awake, so a resting pile takes part.
    /// </summary>
    public void Shake(float gravity)
    {
        CheckCollider();
        CheckRigidbody();
        SetShakeCollider(true);
        if (collider2d != null) collider2d.Enabled = false;
        if (rigidbody2d != null)
        {
            rigidbody2d.GravityScale = gravity;
            rigidbody2d.WakeUp();
        }
    }

    /// <summary>The shake is over: main collider on, the core off, gravity back to the body's own.</summary>
    public void UnShake()
    {
        CheckCollider();
        CheckRigidbody();
        if (collider2d != null) collider2d.Enabled = true;
        SetShakeCollider(false);
        if (rigidbody2d != null)
        {
            rigidbody2d.GravityScale = defaultGScl;
            rigidbody2d.WakeUp();
        }
    }

    private void SetShakeCollider(bool on)
    {
        if (shakeCollider != null && !shakeCollider.IsDestroyed && shakeCollider != collider2d) shakeCollider.Enabled = on;
    }

    /// <summary>The merge blast: a continuous force for the next step, only while the body is active.</summary>
    public void AddForceBlow(Vector2 force)
    {
        if (!isAnimalActive) return;
        CheckRigidbody();
        rigidbody2d?.AddForce(force);
    }

    /// <summary>
    /// Play is over for this body (the scene is about to go): its waits stop, it takes part in no
    /// further contact or merge and leaves the simulation, while it stays where it is drawn.
    /// </summary>
    public void Halt()
    {
        StopBodyRoutines();
        isAnimalActive = false;
        CheckRigidbody();
        if (rigidbody2d != null) rigidbody2d.Simulated = false;
    }

    /// <summary>Shows or hides the choosing marker.</summary>
    public void ChooseAnimal(bool choose)
    {
        try
        {
            if (IsDestroyed || choosing == null || choosing.IsDestroyed) return;
            choosing.SetActive(choose);
        }
        catch (Exception e) when (e is not HookException)
        {
            // The marker is presentation only.
            Log.Info("The choosing marker could not be switched: " + e.Message);
        }
    }

    /// <summary>The face broadcast: shows <paramref name="face"/> when this body is active and of <paramref name="level"/>.</summary>
    public void ChangeAnimalSprites(Sprite face, int level)
    {
        if (!isAnimalActive || level != animalLevel) return;
        if (spriteRenderer != null) spriteRenderer.Sprite = face;
    }

    /// <summary>Stops the body's timed routines and removes it alone.</summary>
    public void AnimalDespawn() => AnimalDespawn(null, null);

    /// <summary>Removes this body and, when given, a second one; both removals are reported through this body's callbacks.</summary>
    public void AnimalDespawn(Transform? other, Animal? otherAnimal)
    {
        StopBodyRoutines();
        var tf = goTransform ?? Transform;
        onDespawnAnimal?.Invoke(tf, animalLevel, this);
        if (other != null && otherAnimal != null) onDespawnAnimal?.Invoke(other, otherAnimal.animalLevel, otherAnimal);
        var pool = ObjectPool.Of(Runtime);
        pool.Return(SceneObject);
        OnAnimalDespawn?.Invoke(this);
        if (other != null)
        {
            try
            {
                pool.Return(other.SceneObject);
            }
            catch (Exception e) when (e is not HookException)
            {
                // The second body of a merge may already be gone.
                Log.Info("The second body of a merge could not be returned to the pool: " + e.Message);
            }
        }
        if (otherAnimal != null) OnAnimalDespawn?.Invoke(otherAnimal);
    }

    /// <summary>True when both bodies are active and of the same level.</summary>
    public bool CompareTo(Animal? other) =>
        other != null && isAnimalActive && other.isAnimalActive && animalLevel == other.animalLevel;

    public void CheckRigidbody()
    {
        try
        {
            if (rigidbody2d == null || rigidbody2d.IsDestroyed) rigidbody2d = GetComponent<Rigidbody2D>();
        }
        catch (Exception e)
        {
            // A body taken off its object has no rigidbody to find.
            Log.Info("An animal's rigidbody could not be looked up: " + e.Message);
        }
    }

    public void CheckCollider()
    {
        try
        {
            if (collider2d == null || collider2d.IsDestroyed) collider2d = GetComponentInChildren<Collider2D>(includeInactive: true);
        }
        catch (Exception e)
        {
            Log.Info("An animal's collider could not be looked up: " + e.Message);
        }
    }

    /// <summary>Rebuilds the collider list from the colliders of the object and its children, when empty.</summary>
    public void GetColliders()
    {
        try
        {
            if (collider2dList.Count > 0) return;
            colliderScratch.Clear();
            SceneObject.GetComponentsInChildren(colliderScratch, includeInactive: true);
            collider2dList.AddRange(colliderScratch);
            colliderScratch.Clear();
        }
        catch (Exception e)
        {
            Log.Info("An animal's colliders could not be listed: " + e.Message);
        }
    }

    // ---- engine hooks ----------------------------------------------------------------------------

    protected override void OnCreate()
    {
        goTransform ??= Transform;
        CheckRigidbody();
        CheckCollider();
        lastestPos = Transform.Position;
    }

    protected override void OnEnable()
    {
        // Taken from the pool: no motion left over from the previous life.
        CheckRigidbody();
        if (rigidbody2d != null)
        {
            rigidbody2d.Velocity = Vector2.Zero;
            rigidbody2d.AngularVelocity = 0f;
        }
    }

    protected override void OnStart() => lastestPos = Transform.Position;

    protected override void OnDisable()
    {
        loseCount = 0;
        mergePartner = null;
    }

    /// <summary>
    /// Each fixed step, before the physics: rest detection (one step's movement, sampled every half
    /// second), the loss waits and the merge wait that are due.
    /// </summary>
    protected override void OnFixedUpdate()
    {
        var pos = Transform.Position;
        restSteps++;
        float stepSeconds = Runtime.Clock.FixedDeltaTime;
        counter = restSteps * stepSeconds;
        bool sample = restSteps >= StepsOf(RestSampleInterval);
        if (pos == lastestPos)
        {
            // Not moved since the last step (a body at rest, or asleep): nothing to measure.
            if (sample)
            {
                isFreeze = true;
                restSteps = 0;
                counter = 0f;
            }
        }
        else
        {
            float moved = Vector2.Distance(pos, lastestPos);
            if (sample)
            {
                isFreeze = moved <= RestDistance;
                restSteps = 0;
                counter = 0f;
            }
            if (moved > RestDistance) isFreeze = false;
            lastestPos = pos;
        }

        bool over = isDropped && pos.Y >= heighToLose;
        if (over != keptAwake && rigidbody2d != null)
        {
            keptAwake = over;
            rigidbody2d.SleepingAllowed = !over;
        }

        if (loseCount > 0) RunDueLoseChecks();
        if (mergePartner != null && Now >= mergeDue) MergeNow();
    }

    /// <summary>Physics steps taken so far in this body's world: the clock of its waits.</summary>
    private long Now => (rigidbody2d?.World ?? PhysicsWorld.Of(Runtime)).StepCount;

    /// <summary>Whole fixed steps of <paramref name="seconds"/>, rounded to the nearest.</summary>
    private int StepsOf(float seconds) =>
        StepRoutines.StepsOf(seconds, Runtime.Clock.FixedStepMicros / (double)Clock.MicrosPerSecond);

    public void OnContactBegin(Contact2D contact)
    {
        if (!isAnimalActive) return;
        var otherObject = contact.OtherObject;
        if (!otherObject.CompareTag(Constants.AnimalTag)) return;
        // Both sides hear a new contact; a body that already left the board in its own report (a
        // level-10 pair: the first one removes itself alone) is no partner any more, so the other stays.
        if (!otherObject.ActiveInHierarchy) return;
        var other = otherObject.GetComponent<Animal>();
        if (CompareTo(other))
        {
            if (!isDropped) return;
            if (animalLevel > TopMergeLevel - 1)
            {
                AnimalDespawn(null, null);
                return;
            }
            isAnimalActive = false;
            other!.isAnimalActive = false;
            if (SceneObject.ActiveInHierarchy) DelayBeforeMergeAnimal(other.goTransform ?? other.Transform, other, delayMerge);
        }
        else if (isDropped)
        {
            HeightChecks();
        }
    }

    public void OnContactStay(Contact2D contact)
    {
        CheckRigidbody();
        if (!isAnimalActive) return;
        // The contact normal points from this body to the other: the push away from what the body
        // touches is minus it.
        if (PushesThisStep()) rigidbody2d!.AddImpulse(-ContactImpulse * contact.Normal);
        var otherObject = contact.OtherObject;
        if (!otherObject.CompareTag(Constants.AnimalTag)) return;
        var other = otherObject.GetComponent<Animal>();
        if (CompareTo(other) || !isDropped) return;
        HeightChecks();
    }

    // ---- inner steps -----------------------------------------------------------------------------

    private bool PushesThisStep()
    {
        var rb = rigidbody2d;
        if (rb == null) return false;
        long step = rb.World?.StepCount ?? 0;
        if (step != pushDecidedStep)
        {
            pushDecidedStep = step;
            pushThisStep = rb.Velocity.LengthSquared() > PushMinSpeed * PushMinSpeed;
        }
        return pushThisStep;
    }

    private void HeightChecks()
    {
        float y = Transform.Position.Y;
        if (y >= heighToLose && SceneObject.ActiveInHierarchy) StartLoseCheck();
        if (y >= heighToWarning) onReachWarning?.Invoke();
    }

    /// <summary>CheckLose: after 0.5 seconds, a body still active, dropped and at or above its lose height reports the loss.</summary>
    private void StartLoseCheck()
    {
        long due = Now + StepsOf(LoseWait);
        // Reports of one frame (several contacts, several steps) share the frame's time: their waits end
        // together and check the same thing, so one entry stands for them all.
        if (loseCount > 0 && loseChecks[(loseHead + loseCount - 1) % loseChecks.Length] >= due) return;
        if (loseCount == loseChecks.Length) return;
        loseChecks[(loseHead + loseCount) % loseChecks.Length] = due;
        loseCount++;
    }

    private void RunDueLoseChecks()
    {
        long now = Now;
        while (loseCount > 0 && loseChecks[loseHead] <= now)
        {
            loseHead = (loseHead + 1) % loseChecks.Length;
            loseCount--;
            if (isAnimalActive && isDropped && Transform.Position.Y >= heighToLose)
            {
                onLoseGame?.Invoke();
                if (!IsActiveAndEnabled) return;
            }
        }
    }

    private void StopBodyRoutines()
    {
        StopAllRoutines();
        loseCount = 0;
        mergePartner = null;
    }

    /// <summary>
    /// Waits <paramref name="delayTime"/> (in whole steps), then asks for the merged body at the midpoint
    /// and removes both. A partner taken off the board meanwhile (its object maybe handed out again as
    /// another body, which its life count tells) cancels the merge, and this body is free to merge again.
    /// </summary>
    private void DelayBeforeMergeAnimal(Transform other, Animal otherAnimal, float delayTime)
    {
        mergePartner = otherAnimal;
        mergePartnerLife = otherAnimal.Life;
        mergeOther = other;
        mergeDue = Now + StepsOf(delayTime);
    }

    private Transform? mergeOther;

    private void MergeNow()
    {
        var otherAnimal = mergePartner!;
        var other = mergeOther!;
        mergePartner = null;
        mergeOther = null;
        if (otherAnimal.Life != mergePartnerLife || otherAnimal.IsDestroyed || !otherAnimal.SceneObject.ActiveInHierarchy)
        {
            isAnimalActive = true;
            return;
        }
        var a = Transform.Position;
        var b = other.Position;
        var mid = new Vector2((a.X + b.X) * 0.5f, (a.Y + b.Y) * 0.5f);
        OnSpawnNextAnimal?.Invoke(animalLevel + 1, mid);
        AnimalDespawn(other, otherAnimal);
    }
}
