using System.Collections;
using System.Numerics;
using MainScene.Component;
using Platform;
using Platform.Device;
using Platform.Physics;
using Platform.Rendering;
using Platform.Tweening;
using Platform.UI;
using Replays;
using Services;
using Utilities;

namespace Game;

/// <summary>
/// The one controller of a game in the play scene: finds the services, places the
/// animal to be dropped at the drop point, follows the pointer within the box (the input service makes
/// Left/Right and Space/Enter a pointer too), releases the animal on lifting, draws the following animal, wires the HUD and its popups,
/// changes the faces, shows the countdown before a play-break advertisement and handles pause, home,
/// restart and reopening. Merging and scoring are in GameController.Merge.cs; losing and the
/// board, the boosters and the tutorial and guide in their own files.
/// <para>
/// Creation (<see cref="OnCreate"/>) runs when the scene builder activates the controller's object,
/// after every scene reference has been set; the start-up (<see cref="OnStart"/>) runs before the
/// scene's first frame.
/// </para>
/// </summary>
public sealed partial class GameController : Component
{
    /// <summary>Separator inside the board keys.</summary>
    public const string Break = "~";

    /// <summary>Largest level the next-animal choice draws.</summary>
    public const int LargestDroppedLevel = 4;

    /// <summary>First of the large levels whose count the player store keeps (7, 8, 9, 10).</summary>
    public const int FirstLargeLevel = 7;

    /// <summary>The trigger of the box's shake animation.</summary>
    public const string BoxShakeTrigger = "play";

    // ---- scene references (set by the scene builder, never reassigned) ----------------------------

    public GameModel model = null!;
    public GameView? view;
    public SceneObject? mainCanvas;
    public CameraOrthoFitBackground? cameraFitBG;
    public Transform drop = null!;
    public SceneObject? lineDropNew;
    public SceneObject? redLine;
    public Prefab? smokeEffect;
    public Animator? boxAnimator;
    public Collider2D? continueCollider;
    public SceneObject? top;
    public SceneObject? redLineParent;
    public List<SceneObject> tutorials = new();
    public List<SceneObject> boosterTutor = new();
    public Image? circleSlide;
    public Text? textCountdown;
    public SceneObject? popupCountdown;

    // ---- services --------------------------------------------------------------------------------

    public GameServices? gameServices;
    public InputService? inputService;
    public PlayerService? playerService;
    public AudioService? audioService;
    public GameService? gameService;
    public DisplayService? displayService;

    // ---- state, in declared order ------------------------------------------------------------------
    // The game's own state lives in one GameState (see there); the fields of those names here forward to it.

    private readonly GameState state = new();

    /// <summary>The state of the game in progress, which <see cref="GameState.Snapshot"/> takes as values.</summary>
    public GameState State => state;

    public Action<Sprite, int>? onChangeFace;
    public Vector2 movePos { get => state.movePos; set => state.movePos = value; }
    public Animal? currAnimal { get => state.currAnimal; set => state.currAnimal = value; }
    public Camera? mainCamera;
    public int nextAnimal { get => state.nextAnimal; set => state.nextAnimal = value; }
    public bool canTouch { get => state.canTouch; set => state.canTouch = value; }
    public bool isLose { get => state.isLose; set => state.isLose = value; }
    public int score { get => state.score; set => state.score = value; }
    public Touch touch;
    public int currentUpgrade { get => state.currentUpgrade; set => state.currentUpgrade = value; }
    public StepHandle saveRoutine;
    public bool isNewAnimal { get => state.isNewAnimal; set => state.isNewAnimal = value; }
    public List<int> defaultNewAnimal = [0, 0, 0, 0];
    public List<Animal> animalList => state.animalList;
    public Action? useBooster { get => state.useBooster; set => state.useBooster = value; }
    public bool isOpenGuide;
    public bool isChooseSpecific { get => state.isChooseSpecific; set => state.isChooseSpecific = value; }
    public bool isChoosing { get => state.isChoosing; set => state.isChoosing = value; }
    public bool choosen { get => state.choosen; set => state.choosen = value; }
    public Animal? currentAccessAnimal { get => state.currentAccessAnimal; set => state.currentAccessAnimal = value; }
    public int currentBooster { get => state.currentBooster; set => state.currentBooster = value; }
    public bool isUsingBooster { get => state.isUsingBooster; set => state.isUsingBooster = value; }
    public bool isShowPopup;
    public EventSystem? eventSystem;
    public List<float> sizeAnimal = new();
    public DateTime startTime;
    public DateTime startTutorTime;

    // The same moments on the steady clock: the durations reported are measured on it, so a clock
    // set during a game gives no negative or hour-off time.
    private long startTimestamp;
    private long startTutorTimestamp;
    public List<List<double>> Matrix = NextAnimalChoice.BuildMatrix();
    public bool isFirstPlay { get => state.isFirstPlay; set => state.isFirstPlay = value; }
    public int currentTut { get => state.currentTut; set => state.currentTut = value; }
    public bool canRevive { get => state.canRevive; set => state.canRevive = value; }
    public Dictionary<Transform, int> dictStateAnimal => state.dictStateAnimal;
    public List<int> newAnimalSpawn { get => state.newAnimalSpawn; set => state.newAnimalSpawn = value; }
    public List<Sprite> faces = new();
    public int numDrop { get => state.numDrop; set => state.numDrop = value; }

    // The game's own source of chance, seeded once per game and drawn only by the rules (the next-animal
    // draws, the release nudge): the same seed gives the same game whatever is drawn on screen meanwhile.
    private IGameRandom random = new GameRandom();

    // Chance on screen only (the faces): drawing from it never moves the rules' draws.
    private IGameRandom presentationRandom = new GameRandom();

    /// <summary>The source of chance the rules draw from.</summary>
    public IGameRandom RulesRandom => random;

    /// <summary>The seed of the rules' source of chance.</summary>
    public int Seed => state.seed;

    /// <summary>Fixed steps since the game started: the clock of everything that changes the board.</summary>
    public int Step => state.step;

    /// <summary>The rules' timed routines, on the fixed step.</summary>
    private readonly StepRoutines stepRoutines = new();

    // ---- own bookkeeping -------------------------------------------------------------------------

    private bool servicesMissing;
    private bool started;
    private StepHandle nextAnimalRoutine;
    private RoutineHandle clearPopupRoutine;
    // The press of a tap that runs an armed booster has been seen (the arming button's own release is not one).
    private bool boosterPressSeen;
    private readonly List<Collider2D> overlapResults = new();

    // Callbacks handed to every body, made once so that spawning allocates no delegates.
    private Action<int, Vector2> spawnNextCallback = null!;
    private Action loseCallback = null!;
    private Action warningCallback = null!;
    private Action<Transform, int, Animal> despawnCallback = null!;
    private Action<Animal> despawnAnimalCallback = null!;
    private Action heldDroppedCallback = null!;
    private Action mergedDroppedCallback = null!;
    private int mergedDropLevel;

    /// <summary>True once the start-up has run (the game is on).</summary>
    public bool IsStarted => started;

    /// <summary>The physics world of the scene.</summary>
    public PhysicsWorld? Physics => PhysicsWorld.Of(Runtime);

    /// <summary>The gravity scale of bodies created in this game.</summary>
    public float CurrentGravity => isFirstPlay ? model.gravity : model.gravitySecondTime;

    // ---- creation --------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        spawnNextCallback = SpawnAnimalInDropPos;
        loseCallback = Lose;
        warningCallback = Warning;
        despawnCallback = OnAnimalDespawn;
        despawnAnimalCallback = DespawnAnimal;
        heldDroppedCallback = OnHeldAnimalDropped;
        mergedDroppedCallback = OnMergedAnimalDropped;
        TakeSetup(GameSetup.Take(Runtime));
        random = GameRandom.ForGame(Runtime, state.seed);
        presentationRandom = GameRandom.Presentation(Runtime);

        // Without the services object nothing here can run: boot makes it, so go back there.
        var servicesObject = SceneObject.FindWithTag(Constants.ServicesTag);
        gameServices = servicesObject?.GetComponent<GameServices>();
        if (gameServices == null)
        {
            servicesMissing = true;
            Log.Warning("No services object: loading the boot scene");
            Runtime.Scenes.LoadSceneAsync(Constants.EntryScene, LoadSceneMode.Single);
            return;
        }
        inputService = gameServices.GetService<InputService>();
        // A game played from a given start keeps to a store of its own.
        playerService = scratchPlayer ?? gameServices.GetService<PlayerService>();
        audioService = gameServices.GetService<AudioService>();
        gameService = gameServices.GetService<GameService>();
        displayService = gameServices.GetService<DisplayService>();

        // Read once: the tutorial clears the flag, and the first game keeps its gravity to the end.
        isFirstPlay = playerService?.IsFirstPlay() ?? false;
        mainCamera = SceneCamera();

        // Each level's face and clamp radius (its first face's width in pixels / 200).
        faces.Clear();
        sizeAnimal.Clear();
        var rows = model.levelConfigs;
        for (int i = 0; i < rows.Count; i++)
        {
            var face = rows[i].sprites[0];
            faces.Add(face);
            sizeAnimal.Add(face.PixelWidth / 200f);
        }

        // The board listens to popups opening and closing, and follows the stored revive flag.
        isShowPopup = false;
        if (playerService != null)
        {
            playerService.onOpenPopup = OpenPP;
            numDrop = playerService.NumDrop();
            canRevive = playerService.CanRevive();
            playerService.OnReviveChanged = flag => canRevive = flag;
        }
        // The panels report opening and closing through the services' store, also when the game keeps
        // to a scratch one of its own (a given start): else a closed panel would hold the board for good.
        if (scratchPlayer != null && gameServices.GetService<PlayerService>() is { } panels) panels.onOpenPopup = OpenPP;
        eventSystem = EventSystem.For(Runtime);

        // The session starts now: its length is reported when it ends.
        startTime = WallClock.LocalNow(Runtime);
        startTimestamp = WallClock.Timestamp(Runtime);
        // A game played back is no session of the player's.
        if (!IsPlayback) AnalyticsService.Instance?.TrackSessionStart();
    }

    // ---- start-up --------------------------------------------------------------------------------

    protected override void OnStart()
    {
        if (servicesMissing) return;
        started = true;
        Log.Info("The play scene starts");

        // The saved board first, so that what follows (the score on the HUD) is the restored game's;
        // with it the game's start is known.
        Initialized();
        NoteStartState();

        // Play breaks are paced from here; the countdown before one is this scene's. A game played
        // back has none.
        if (!IsPlayback) StartPlayBreaks();

        // Tutorial panels and booster hints start hidden; only the first game runs the tutorial.
        foreach (var panel in tutorials) panel.SetActive(false);
        foreach (var hint in boosterTutor) hint.SetActive(false);
        if (isFirstPlay) BeginTutorial();

        // A game is on (the stored flag says so); the aim and warning lines wait until they are needed.
        if (playerService != null) playerService.HasKnife = true;
        lineDropNew?.SetActive(false);
        audioService?.PlayMusic();
        redLine?.SetActive(false);

        // The drop point at its height, and the first animal in it.
        state.movePos.Y = model.limitMoveY;
        NextAnimal();

        // The HUD and its popups, wired to this controller.
        if (view != null && playerService != null)
        {
            view.Init(playerService, PlayerUseBooster);
            view.SetScore(0, score);
            view.ShowBestScore(playerService.GetHighScore());
            if (displayService != null) view.AvoidCutouts(displayService.SafeArea());
            // Until the ad network has started there is no banner, and the layout stays as it is built.
            var mediation = AdMediationService.IsInstanceValid() ? AdMediationService.Instance : null;
            if (mediation is { HasBanner: true }) view.AvoidBanner(mediation.GetHeightBanner());
            var audio = audioService;
            view.InitSetting(audio?.MusicOn ?? true, audio?.SoundOn ?? true, audio?.VibrateOn ?? true,
                on => { if (audioService != null) audioService.MusicOn = on; },
                on => { if (audioService != null) audioService.SoundOn = on; },
                on => { if (audioService != null) audioService.VibrateOn = on; },
                Restart, Home);
            view.InitRate(Rate);
            view.InitEndGame(Restart, Home);
            view.InitNewFruit(WatchNewAnimalAd, () => SubmitNewAnimalAnswer(false));
            view.InitPowerBooters(PlayerBuyBooster, null, PlayerUseBooster, CanUseBooster);
            view.SetQuanlityBooters(playerService.SkillsOrNone());
            view.InitContinue(PlayerRevive, PlayerEndGame);
        }

        // The periodic board save, the play count that times the rating prompt, and the faces' changes.
        saveRoutine = StartSaveRoutine();
        if (!IsPlayback) CheckToShowRate();
        for (int level = 0; level < model.levelConfigs.Count; level++) StartRoutine(FaceChangeRoutine(level));
        BeginCatchUp();
    }

    /// <summary>Play breaks are paced from the start of play; the countdown before one is this scene's.</summary>
    private void StartPlayBreaks()
    {
        var ads = GameAdsService.Instance;
        if (ads == null) return;
        ads.getCurrentScore = () => playerService?.CurrentScore ?? 0;
        ads.StartInterstitialTimer(StartingCounter);
    }

    // ---- the next animal -------------------------------------------------------------------------

    /// <summary>The row of weights for drop number <paramref name="num"/>.</summary>
    public List<double> GetRdChance(int num) => NextAnimalChoice.GetRdChance(Matrix, num);

    /// <summary>Draws a level from a row of weights.</summary>
    public int Random(List<double> rand) => NextAnimalChoice.Random(rand, random);

    /// <summary>Places the next animal at the drop point and draws the one after it.</summary>
    public void NextAnimal()
    {
        // The first drop of a game draws twice: the held animal and the preview.
        int level = nextAnimal != -1 ? nextAnimal : Random(GetRdChance(numDrop));
        nextAnimal = Random(GetRdChance(NextDrop(numDrop)));

        // The held animal hangs at the drop point with its collider off until it is let go.
        var body = SpawnAnimal(level, movePos.X, movePos.Y);
        currAnimal = body;
        if (body != null)
        {
            InitializeBody(body, level, isChoosingSpecific: false);
            body.TurnOffCollider();
            onChangeFace += body.ChangeAnimalSprites;
            body.OnAnimalDespawn = despawnAnimalCallback;
        }

        // The preview shows the next draw; the board takes touches again, the drop point clamped to the new size.
        view?.SetNextFruitImge(nextAnimal);
        canTouch = true;
        MoveDropTo(drop.Position.X);
    }

    /// <summary>The drop number after <paramref name="num"/>; it stays at the largest 32-bit number, which the store keeps as it is.</summary>
    private static int NextDrop(int num) => num < int.MaxValue ? num + 1 : num;

    /// <summary>Takes a copy of the level's template, hangs it from the drop point half its size below.</summary>
    public Animal? SpawnAnimal(int level, float x, float y)
    {
        var template = model.levelConfigs[level].go;
        if (template == null) return null;
        var obj = ObjectPool.Of(Runtime).Take(template, new Vector2(x, y), 0f);
        obj.Transform.SetParent(drop, worldPositionStays: true);
        obj.Transform.LocalPosition = new Vector2(0f, -0.5f * model.levelConfigs[level].size);
        return obj.GetComponent<Animal>();
    }

    /// <summary>
    /// <see cref="Animal.Initialized"/> with this game's callbacks, heights, face, row, gravity and merge
    /// delay. A body that waits before it drops (the held animal, a restored one) starts without
    /// gravity whatever a booster is doing: with gravity and no colliders the held one would fall out
    /// of the box. Only a body dropped at once (a merge) takes the choosing booster's gravity.
    /// </summary>
    private void InitializeBody(Animal body, int level, bool isChoosingSpecific, bool dropsAtOnce = false)
    {
        var row = model.levelConfigs[level];
        body.bodyNumber = ++state.bodiesNumbered;
        body.Initialized(level, spawnNextCallback, loseCallback, warningCallback, despawnCallback,
            model.loseHeight, model.warningHeight, faces[level], row, isChoosingSpecific, dropsAtOnce && isChooseSpecific,
            isFirstPlay, CurrentGravity, model.mergeDelay);
    }

    // ---- aiming and releasing --------------------------------------------------------------------

    /// <summary>Shows the aim line and moves the drop point under the first touch.</summary>
    public void TouchMove()
    {
        lineDropNew?.SetActive(true);
        SetUpPos();
    }

    /// <summary>Hands the world x of the first touch to the rules: the drop point moves there, clamped to the box, at the next step.</summary>
    public void SetUpPos()
    {
        mainCamera = SceneCamera();
        if (mainCamera == null) return;
        Submit(ReplayAction.Move(0, mainCamera.ScreenToWorld(touch.Position).X));
    }

    /// <summary>The clamp rule: with L = limitMoveX and r the held animal's clamp radius (level 4's
    /// when none is held), x below r − L becomes r − L, else x above L − r becomes L − r.</summary>
    public float ClampDropX(float x)
    {
        float r = ClampRadius();
        float limit = model.limitMoveX;
        if (x < r - limit) return r - limit;
        if (x > limit - r) return limit - r;
        return x;
    }

    private float ClampRadius()
    {
        int level = currAnimal != null ? currAnimal.animalLevel : LargestDroppedLevel;
        if (level >= 0 && level < sizeAnimal.Count) return sizeAnimal[level];
        return sizeAnimal.Count > LargestDroppedLevel ? sizeAnimal[LargestDroppedLevel] : 0f;
    }

    /// <summary>
    /// The drop point's aim is kept on a grid of 1/1024 world unit (a tenth of a reference pixel), the
    /// one a replay stores in a byte or two; the box's bounds stay exact.
    /// </summary>
    public static float OnDropGrid(float x) => MathF.Round(x * Replays.ReplayCodec.PositionGrid) / Replays.ReplayCodec.PositionGrid;

    private void MoveDropTo(float x)
    {
        x = ClampDropX(OnDropGrid(x));
        state.movePos.X = x;
        drop.Position = new Vector2(x, movePos.Y);
    }

    /// <summary>Releases the held animal: one more drop, the body falls, the next one follows after timeResetTouch.</summary>
    public void TouchUp()
    {
        // A release while nothing is held (the advertisement countdown's 0 can allow one) does nothing
        // and counts no drop; the next animal is already on its way.
        if (currAnimal == null)
        {
            if (!stepRoutines.IsRunning(nextAnimalRoutine)) canTouch = true;
            return;
        }
        numDrop = NextDrop(numDrop);
        playerService?.SaveNumDrop(numDrop);
        NudgeRelease(currAnimal);
        currAnimal.Drop(heldDroppedCallback);
        currAnimal = null;
        audioService?.PlaySound(SoundType.DropFruit);
        nextAnimalRoutine = stepRoutines.Start(NextAnimalAfter(StepsOf(model.timeResetTouch)));
    }

    /// <summary>
    /// The largest sideways nudge of a release, as a share of the animal's radius: far too small to see
    /// or to aim by, enough that animals dropped at one spot do not balance on each other for good.
    /// </summary>
    public const float DropNudge = 0.002f;

    // Circles released exactly above circles meet dead centre and the physics has nothing to tip them
    // by, so a stack at one spot would grow into a tower that never falls. The nudge comes from the
    // game's own source of chance, so a seeded game plays the same every time.
    private void NudgeRelease(Animal animal)
    {
        int level = Math.Clamp(animal.animalLevel, 0, LevelTable.Radii.Length - 1);
        float dx = random.Range(-1f, 1f) * DropNudge * LevelTable.Radii[level];
        var t = animal.Transform;
        t.Position = new Vector2(t.Position.X + dx, t.Position.Y);
    }

    /// <summary>The drop callback of a released animal: it enters the board; a large level is counted.</summary>
    private void OnHeldAnimalDropped()
    {
        var body = currAnimal;
        if (body == null) return;
        AddDict(body.goTransform ?? body.Transform, body.animalLevel, body);
        CountLargeAnimal(body.animalLevel);
    }

    private void CountLargeAnimal(int level)
    {
        if (level < FirstLargeLevel || state.gameForgotten) return;
        int i = level - FirstLargeLevel;
        if (i >= newAnimalSpawn.Count) return;
        newAnimalSpawn[i] += 1;
        if (playerService != null) playerService.NewFruitSpawn = newAnimalSpawn;
    }

    private IEnumerator NextAnimalAfter(int steps)
    {
        yield return steps;
        NextAnimal();
    }

    /// <summary>Whole fixed steps of <paramref name="seconds"/> at the physics rate, rounded to the nearest.</summary>
    public int StepsOf(float seconds) => StepRoutines.StepsOf(seconds, Runtime.Clock.FixedStepMicros / (double)Clock.MicrosPerSecond);

    // ---- the fixed step ----------------------------------------------------------------------------

    /// <summary>
    /// One fixed step of the game, before the physics steps: the rules' waits that are due (the drop
    /// delay, the board save, the shake, a restored body's drop, the revive), then the guard for bodies
    /// that left the box. What the frame does (input, faces, smoke, the HUD) never changes the board.
    /// </summary>
    protected override void OnFixedUpdate()
    {
        // A game played back to its end stands still there.
        if (!started || (IsPlayback && IsOver)) return;
        if (PlaybackReachedItsEnd()) return;
        if (inputFrame != Runtime.Clock.FrameCount) ReadInput();
        InFixedStep = true;
        try
        {
            state.step++;
            stepRoutines.MoveTo(state.step);
            TakeActions();
            stepRoutines.Advance(state.step);
            RemoveEscapedBodies();
        }
        finally
        {
            InFixedStep = false;
        }
    }

    /// <summary>
    /// True while the rules take their fixed step, before the physics world steps: the bodies read
    /// then are where the last step left them, under this step's number.
    /// </summary>
    public bool InFixedStep { get; private set; }

    // ---- per-frame input -------------------------------------------------------------------------

    // The frame whose pointer has been read: once a frame, in its first fixed step when it has one
    // (what the pointer does is taken in that same step), else in its frame hook (taken at the next).
    private long inputFrame = -1;

    protected override void OnUpdate()
    {
        if (!started || IsPlayback) return;
        if (isChoosing && !choosen) FollowMark();
        if (inputFrame != Runtime.Clock.FrameCount) ReadInput();
    }

    /// <summary>The frame's pointer and keys, as the player's actions (<see cref="Submit"/>).</summary>
    private void ReadInput()
    {
        // Played back, the game takes no input: its actions come from the list.
        if (!started || IsPlayback) return;
        inputFrame = Runtime.Clock.FrameCount;
        bool picking = isChoosing && !choosen;
        if (isLose || !canTouch) return;
        // A pick by the keys ends the frame's input: the same Enter must not drop as well.
        if (picking && !isShowPopup && !isOpenGuide && PickByKeys()) return;
        if (inputService == null || inputService.GetTouchCount() == 0) return;

        // A touch over a control or under an open popup is not the board's. The input service tests the default
        // pointer, then the pointer of the touch's id, over a control, except that it tests the keys'
        // pointer where the keys put it, so a mouse resting on a button does not stop aiming by keys.
        touch = inputService.GetTouch(0);
        if (inputService.IsClickOnUI(touch) || isShowPopup) return;
        if (eventSystem is not { IsActiveAndEnabled: true }) eventSystem = EventSystem.For(Runtime);

        // Looked up again: a scene loaded on top may have brought a camera of its own.
        mainCamera = SceneCamera();

        // An open guide, the new-animal offer, choosing a body and an armed booster take the touch before aiming does.
        if (isOpenGuide)
        {
            if (touch.Phase == TouchPhase.Up)
            {
                isOpenGuide = false;
                CloseGuide(false);
            }
            return;
        }
        if (isNewAnimal) return;
        if (isChoosing)
        {
            ChoosingStep();
            return;
        }
        if (isUsingBooster)
        {
            // The release that armed the booster (its HUD button, hidden by then) is not the tap it waits for.
            if (touch.Phase == TouchPhase.Down) boosterPressSeen = true;
            else if (touch.Phase == TouchPhase.Up && boosterPressSeen) Submit(ReplayAction.Drop(0, movePos.X));
            return;
        }

        // Otherwise the touch aims and drops; the tutorial's second and third panels hold the aim still.
        switch (touch.Phase)
        {
            case TouchPhase.Up:
                if (inputService.IsClickOnUI(touch)) return;
                Release();
                break;
            case TouchPhase.Move:
                if (currentTut != 1 && currentTut != 2) TouchMove();
                break;
        }
    }

    /// <summary>Step 9 of the per-frame input after its filters: the tutorial, then the drop.</summary>
    private void Release()
    {
        if (isFirstPlay && TutorialStep()) return;
        lineDropNew?.SetActive(false);
        // No second release before this one is taken at the next step.
        canTouch = false;
        Submit(ReplayAction.Drop(0, movePos.X));
    }

    private void RunArmedBooster()
    {
        var action = useBooster;
        useBooster = null;
        action?.Invoke();
    }

    // ---- faces -----------------------------------------------------------------------------------

    /// <summary>Every 2 to 6 seconds the level's face becomes a random one of its faces, on every body of it.</summary>
    private IEnumerator FaceChangeRoutine(int level)
    {
        // One wait object for the routine's whole life: a face change allocates nothing.
        var wait = Wait.Seconds(0f);
        var sprites = model.levelConfigs[level].sprites;
        while (true)
        {
            wait.Seconds = presentationRandom.Range(2f, 6f);
            yield return wait;
            if (sprites.Count == 0) continue;
            var face = sprites[presentationRandom.Range(0, sprites.Count)];
            faces[level] = face;
            onChangeFace?.Invoke(face, level);
        }
    }

    /// <summary>A body leaves the board list: it no longer hears the face broadcast.</summary>
    public void DespawnAnimal(Animal animal) => onChangeFace -= animal.ChangeAnimalSprites;

    // ---- popups ----------------------------------------------------------------------------------

    /// <summary>The popup channel: board input stops while a popup is open and for two frames after it closes.</summary>
    public void OpenPP(bool state)
    {
        Log.Info("popup  " + (state ? "True" : "False"));
        if (state)
        {
            // A close reported earlier in this frame must not unblock the board under this popup.
            StopRoutine(clearPopupRoutine);
            isShowPopup = true;
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
            CloseGuide(true);
        }
        else
        {
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
            StopRoutine(clearPopupRoutine);
            clearPopupRoutine = StartRoutine(ClearPopupAfterTwoFrames());
        }
    }

    private IEnumerator ClearPopupAfterTwoFrames()
    {
        yield return Wait.Frames(2);
        isShowPopup = false;
    }

    /// <summary>The countdown before a play-break advertisement: 3, 2, 1, 0 one second apart.</summary>
    public void StartingCounter(int currentTime)
    {
        switch (currentTime)
        {
            case 3:
                popupCountdown?.SetActive(true);
                canTouch = false;
                if (circleSlide != null)
                {
                    circleSlide.FillAmount = 1f;
                    circleSlide.TweenFill(0f, 3f, Ease.Linear);
                }
                SetCountdownText("3");
                break;
            case 2:
                SetCountdownText("2");
                break;
            case 1:
                SetCountdownText("1");
                break;
            case 0:
                SetCountdownText("0");
                popupCountdown?.SetActive(false);
                canTouch = true;
                break;
        }
    }

    private void SetCountdownText(string text)
    {
        if (textCountdown != null) textCountdown.Value = text;
    }

    /// <summary>Counts one more play-scene start and offers the rating prompt once.</summary>
    public void CheckToShowRate()
    {
        if (playerService == null) return;
        playerService.StorePlayCount();
        if (playerService.CanShowRate()) view?.OpenPopup(Popup.Rate);
    }

    /// <summary>The rating popup's answer: three stars or more open the store page.</summary>
    public void Rate(int star)
    {
        bool opened = star > 2 && gameService != null && gameService.Rate();
        audioService?.PlaySound(SoundType.Button);
        // With no store page to show, the player still hears back.
        if (!opened) view?.thanks?.Show(Utilities.Texts.T("rate.thanks"));
    }

    public void Pause()
    {
        audioService?.PlaySound(SoundType.Button);
        view?.OpenPopup(Popup.Pause);
    }

    /// <summary>
    /// The play scene's own camera, looked up when used: a scene stacked on top (the loading scene)
    /// may bring a camera of its own, and a camera found earlier may have gone with its scene.
    /// </summary>
    private Camera? SceneCamera()
    {
        if (mainCamera is { IsActiveAndEnabled: true } c && c.SceneObject.Scene == SceneObject.Scene) return c;
        return Camera.MainOf(SceneObject.Scene) ?? Camera.MainOf(Runtime);
    }

    /// <summary>
    /// Back to the main menu. The game stays stored to be played on: the board is written as it is
    /// now, with its score, so the two that come back belong together.
    /// </summary>
    public void Home()
    {
        audioService?.PlaySound(SoundType.Button);
        try
        {
            SaveDict();
        }
        catch (Exception e) when (e is not HookException)
        {
            // The last periodic save, at most an interval old, stays.
            Log.Warning("The board could not be saved on the way home: " + e.Message);
        }
        // The load completes on a later frame; until then nothing may move, merge or score, or the
        // stored board and score would part.
        StopPlay();
        Runtime.Scenes.LoadSceneAsync(Constants.MainScene, LoadSceneMode.Single);
    }

    /// <summary>Ends play in this scene without touching the stored game: no routine, step, merge, score or save follows.</summary>
    private void StopPlay()
    {
        isLose = true;
        canTouch = false;
        submitted.Clear();
        StopControllerRoutines();
        var bodies = new List<Animal>();
        Runtime.FindComponents(bodies);
        foreach (var body in bodies)
        {
            if (body.SceneObject.Scene == SceneObject.Scene) body.Halt();
        }
    }

    /// <summary>A new game: the board is forgotten, the lost-game interstitial, then the play scene again.</summary>
    public void Restart()
    {
        audioService?.PlaySound(SoundType.Button);
        // As for home: the reload comes seconds later, and a merge meanwhile would write the old
        // game's counts back over the reset ones.
        StopPlay();
        ResetCurrentGame();
        if (playerService != null) playerService.CurrentScore = 0;
        var ads = GameAdsService.Instance;
        if (ads != null) ads.ShowInterstitialLevelFail(ReloadPlayScene);
        else ReloadPlayScene();
    }

    /// <summary>Reloads the play scene; the stored board is kept and rebuilt by the new scene.</summary>
    public void ReOpenGame()
    {
        StopControllerRoutines();
        for (int i = animalList.Count - 1; i >= 0; i--)
        {
            var body = animalList[i];
            animalList.RemoveAt(i);
            if (body != null && !body.IsDestroyed) SceneObject.Destroy(body.SceneObject);
        }
        isLose = true;
        ReloadPlayScene();
    }

    /// <summary>The play scene again, behind the loading screen.</summary>
    private void ReloadPlayScene()
    {
        if (IsDestroyed) return;
        PopupHelpers.LoadSceneWithLoaidng(Constants.GameScene, SceneObject.Scene);
    }

    /// <summary>Every routine of the controller, and its delayed invocations.</summary>
    private void StopControllerRoutines()
    {
        StopAllRoutines();
        stepRoutines.StopAll();
        CancelInvoke();
    }

    // The spot belongs to the runtime's navigator, which outlives this scene. The rules' waits stop
    // with the frame's, as every routine of a disabled component does.
    protected override void OnDisable()
    {
        stepRoutines.StopAll();
        EndMarking();
    }

    // Play-break pacing belongs to a game being played: it stops with this scene.
    protected override void OnDestroy()
    {
        if (started && GameAdsService.IsInstanceValid()) GameAdsService.Instance!.LeavePlay();
    }

    protected override void OnFocus(bool hasFocus)
    {
        if (hasFocus || !started || servicesMissing) return;
        try
        {
            SaveDict();
        }
        catch (Exception e) when (e is not HookException)
        {
            // The next periodic save tries again.
            Log.Info("The board was not saved on losing focus: " + e.Message);
        }
    }

    /// <summary>How far outside the box (below the camera's view, or beside the walls) a body counts as escaped.</summary>
    public const float EscapedBelowY = -20f;
    public const float EscapedBesideWalls = 5f;

    /// <summary>
    /// A body that left the box (the solver can squeeze a small body through a wall when a merge
    /// makes a large one on top of it) would fall for ever, never rest, and so hold off the loss for
    /// good. It is taken off the board with a warning in the log. A guard against a
    /// failure of the physics.
    /// </summary>
    private void RemoveEscapedBodies()
    {
        // During a shake the lid holds the box shut and the box itself moves about.
        if (state.shaking) return;
        float side = model.limitMoveX + EscapedBesideWalls;
        for (int i = animalList.Count - 1; i >= 0; i--)
        {
            if (i >= animalList.Count) continue;
            var body = animalList[i];
            var p = body.Transform.Position;
            if (p.Y > EscapedBelowY && MathF.Abs(p.X) < side) continue;
            if (!body.SceneObject.ActiveInHierarchy || !body.isAnimalActive) continue;
            Log.Warning("An animal left the box; it is taken off the board");
            body.AnimalDespawn();
        }
    }

    /// <summary>The device's unique identifier, the analytics user id.</summary>
    private string DeviceUniqueIdentifier => Runtime.GetFacility<DeviceInfo>()?.DeviceId ?? "unknown-device";

    /// <summary>The animal on an object or its nearest parent.</summary>
    internal static Animal? AnimalOf(SceneObject obj)
    {
        for (Transform? t = obj.Transform; t != null; t = t.Parent)
        {
            var a = t.SceneObject.GetComponent<Animal>();
            if (a != null) return a;
        }
        return null;
    }
}
