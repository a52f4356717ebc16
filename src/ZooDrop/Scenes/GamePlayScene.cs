using Game;
using System.Numerics;
using MainScene.Component;
using Platform;
using Replays;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;
using Utilities;

namespace Scenes;

/// <summary>Choices a test, the bot or the benchmark may make about the play scene; the game uses the defaults.</summary>
public sealed class GamePlaySceneOptions
{
    public static readonly GamePlaySceneOptions Default = new();

    /// <summary>Inner half-width of the box (the game's is 4.5; the benchmark widens it to hold 150 bodies).</summary>
    public float BoxHalfWidth { get; init; } = LevelTable.Box.InnerHalfWidth;

    /// <summary>Runs on the model after our tuning, before the controller is created.</summary>
    public Action<GameModel>? ConfigureModel { get; init; }

    /// <summary>Runs on the controller before it is created (its references are set).</summary>
    public Action<GameController>? ConfigureController { get; init; }
}

/// <summary>What the play-scene builder made, for tests, the bot and the benchmark.</summary>
public sealed record GamePlaySceneRefs(
    GameController Controller,
    GameModel Model,
    GameView View,
    Camera Camera,
    Transform Drop,
    Animator BoxAnimator,
    List<Prefab> AnimalTemplates);

/// <summary>
/// Lays out the play scene "Scenes/GamePlay" (what a scene file would hold): the camera fitted to the
/// screen, the background, the box with its floor and wall colliders and its shake animation, the drop
/// point with the aim line, the warning line, the lid, the revive zone, the smoke template, the eleven
/// animal templates, the model with our tuning, the HUD canvas and the controller, created last so that
/// every reference is in place when it wakes.
/// </summary>
public static class GamePlayScene
{
    /// <summary>The camera shows 10.8 × 19.2 world units on the 1080 × 1920 screen.</summary>
    public const float CameraWidth = 10.8f;
    public const float CameraHalfHeight = 9.6f;

    public const int SortBackground = -100;
    public const int SortBox = -50;
    public const int SortAimLine = -10;
    public const int SortAnimal = 0;
    public const int SortDropPoint = 20;
    public const int SortWarningLine = 30;
    public const int SortSmoke = 100;

    /// <summary>Wall colliders reach well above the box's picture, so a body pushed up by a merge never leaves the box.</summary>
    public const float WallColliderTop = 12f;
    public const float WallThickness = 2f;

    /// <summary>How far and how often the box shakes: fast enough to throw the pile about.</summary>
    public static readonly Vector2 BoxShakeAmplitude = new(0.45f, 0.3f);
    public const int BoxShakes = 24;

    /// <summary>The revive zone: the upper part of the box, cleared by a revive.</summary>
    public const float ReviveZoneBottom = 1.5f;

    /// <summary>Half the height the board picture shows: the whole box's picture, its rim and floor, with sky around it.</summary>
    public const float BoardCameraHalfHeight = (LevelTable.Box.ArtTop - LevelTable.Box.ArtBottom) * 0.5f + 0.9f;

    public static void Build(Scene scene) => Build(scene, GamePlaySceneOptions.Default);

    public static GamePlaySceneRefs Build(Scene scene, GamePlaySceneOptions options)
    {
        var runtime = Runtime.Current ?? throw new InvalidOperationException("No runtime is running.");
        var art = SpriteLibrary.Of(runtime) ?? throw new InvalidOperationException("No art library.");
        float halfWidth = options.BoxHalfWidth;

        // A game plays as the same game played before, bit for bit, only from a world with no history.
        if (!PhysicsWorld.Renew(runtime)) Log.Warning("The play scene shares its physics with another scene: replays of it may not match");

        // Camera, fitted so that the whole width always shows.
        var camera = SceneKit.MainCamera(Color.FromHex(0x8ED3F0));
        var fit = camera.SceneObject.AddComponent(new CameraOrthoFitBackground
        {
            mainCamera = camera,
            defaultCameraWidth = CameraWidth,
            defaultCameraOthor = CameraHalfHeight,
        });
        camera.SceneObject.AddComponent(new CameraShake { targetCamera = camera });
        Ui.EventSystem(runtime);

        // Background.
        var background = new SceneObject(runtime, "Background");
        var bg = background.AddComponent<SpriteRenderer>();
        bg.Sprite = art.Get("background");
        bg.SortingOrder = SortBackground;
        runtime.Screen.Backdrop = bg.Sprite;
        // The camera steps back for the shake: the picture grows with it rather than showing its edges.
        background.AddComponent(new BackgroundCover { targetCamera = camera, background = bg });

        // The box: picture, floor and walls. The animator shakes the picture (the shake booster); the
        // walls, the floor and the lid are one kinematic body that follows it and pushes the pile.
        var box = new SceneObject(runtime, "Box");
        var boxArt = new SceneObject(runtime, "BoxArt", box.Transform);
        var boxSprite = boxArt.AddComponent<SpriteRenderer>();
        boxSprite.Sprite = art.Get("box");
        float artScale = halfWidth / LevelTable.Box.InnerHalfWidth;
        boxArt.Transform.LocalPosition = new Vector2(0f, (LevelTable.Box.ArtBottom + LevelTable.Box.ArtTop) * 0.5f);
        boxArt.Transform.LocalScale = new Vector2(artScale, 1f);
        boxSprite.SortingOrder = SortBox;
        var walls = new SceneObject(runtime, "Walls", box.Transform);
        var wallsBody = walls.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic });
        AddWall(walls, "Floor", new Vector2(0f, LevelTable.Box.FloorY - WallThickness * 0.5f), new Vector2(2f * (halfWidth + WallThickness), WallThickness));
        float wallHeight = WallColliderTop - LevelTable.Box.FloorY;
        float wallY = (WallColliderTop + LevelTable.Box.FloorY) * 0.5f;
        AddWall(walls, "WallLeft", new Vector2(-halfWidth - WallThickness * 0.5f, wallY), new Vector2(WallThickness, wallHeight));
        AddWall(walls, "WallRight", new Vector2(halfWidth + WallThickness * 0.5f, wallY), new Vector2(WallThickness, wallHeight));
        var boxAnimator = boxArt.AddComponent<Animator>();
        var shakeClip = AnimationClip.Shake(BoxShakeAmplitude, duration: GameController.ShakeTime, shakes: BoxShakes);
        boxAnimator.AddClip(GameController.BoxShakeTrigger, shakeClip);
        walls.AddComponent(new BoxShake { animator = boxAnimator, clip = shakeClip, body = wallsBody });

        // The lid, shown during the shake booster; it moves with the walls.
        var top = new SceneObject(runtime, "Top", walls.Transform);
        AddWall(top, "Lid", new Vector2(0f, LevelTable.Box.WallTopY + 0.25f), new Vector2(2f * (halfWidth + WallThickness), 0.5f));
        var lidArt = new SceneObject(runtime, "LidArt", top.Transform);
        lidArt.Transform.LocalPosition = new Vector2(0f, LevelTable.Box.WallTopY + 0.3f);
        lidArt.Transform.LocalScale = new Vector2(artScale, 1f);
        var lidSprite = lidArt.AddComponent<SpriteRenderer>();
        lidSprite.Sprite = art.Get("lid");
        lidSprite.SortingOrder = SortWarningLine;
        top.SetActive(false);

        // The drop point, with the aim line below it.
        var dropObject = new SceneObject(runtime, "Drop");
        dropObject.Transform.Position = new Vector2(0f, LevelTable.Box.DropHeight);
        var cloud = new SceneObject(runtime, "DropPoint", dropObject.Transform);
        cloud.Transform.LocalPosition = new Vector2(0f, 0.45f);
        var cloudSprite = cloud.AddComponent<SpriteRenderer>();
        cloudSprite.Sprite = art.Get("drop_point");
        cloudSprite.SortingOrder = SortDropPoint;
        var aimLine = new SceneObject(runtime, "AimLine", dropObject.Transform);
        var dash = art.Get("aim_line");
        int segments = (int)MathF.Floor((LevelTable.Box.DropHeight - LevelTable.Box.FloorY) / dash.WorldSize.Y);
        for (int i = 0; i < segments; i++)
        {
            var seg = new SceneObject(runtime, "Dash", aimLine.Transform);
            seg.Transform.LocalPosition = new Vector2(0f, -0.5f - i * dash.WorldSize.Y);
            var r = seg.AddComponent<SpriteRenderer>();
            r.Sprite = dash;
            r.SortingOrder = SortAimLine;
        }
        aimLine.SetActive(false);

        // The warning line under its parent (the shake booster hides the parent).
        var redLineParent = new SceneObject(runtime, "RedLineParent");
        var redLine = new SceneObject(runtime, "RedLine", redLineParent.Transform);
        redLine.Transform.LocalPosition = new Vector2(0f, LevelTable.Box.WarningHeight);
        redLine.Transform.LocalScale = new Vector2(artScale, 1f);
        var redSprite = redLine.AddComponent<SpriteRenderer>();
        redSprite.Sprite = art.Get("warning_line");
        redSprite.SortingOrder = SortWarningLine;
        redLine.SetActive(false);

        // Templates: the smoke puff and one body per level.
        var smokeSprite = art.Get("smoke");
        var smoke = new Prefab("Smoke", parent =>
        {
            var obj = new SceneObject(runtime, "Smoke", parent);
            obj.SetActive(false);
            obj.AddComponent(new SmokePuff { Sprite = smokeSprite, SortingOrder = SortSmoke });
            return obj;
        });
        var marker = art.Exists("ui/star") ? art.Get("ui/star") : null;
        var templates = new List<Prefab>(LevelTable.LevelCount);
        var rows = new List<LevelConfig>(LevelTable.LevelCount);
        for (int level = 0; level < LevelTable.LevelCount; level++)
        {
            var faces = LevelTable.Faces(art, level);
            var template = AnimalTemplate(runtime, level, faces[0], marker);
            templates.Add(template);
            rows.Add(LevelTable.Row(level, faces, template));
        }

        // The controller's object: the model with our tuning, the revive zone, then the controller.
        var controllerObject = new SceneObject(runtime, "GameController");
        controllerObject.SetActive(false);
        var model = controllerObject.AddComponent<GameModel>();
        model.levelConfigs = rows;
        LevelTable.ApplyTuning(model);
        options.ConfigureModel?.Invoke(model);
        var zone = controllerObject.AddComponent(new BoxCollider2D
        {
            IsTrigger = true,
            Size = new Vector2(2f * halfWidth, LevelTable.Box.WallTopY + 1f - ReviveZoneBottom),
            Offset = new Vector2(0f, (LevelTable.Box.WallTopY + 1f + ReviveZoneBottom) * 0.5f),
        });
        zone.Enabled = false;

        // The HUD, and the first game's tutorial over it.
        GameController? made = null;
        var hud = BuildHud(runtime, scene, () => made);
        var tutorials = TutorialPanels.Build(runtime);
        var boosterHints = BoosterHints.Build(runtime);

        // The end-of-game panel's picture of the board: a camera of its own (not the main one, so
        // it draws nothing to the screen) that sees the whole box in a square.
        var boardCameraObject = new SceneObject(runtime, "BoardCamera");
        boardCameraObject.Transform.Position = new Vector2(0f, (LevelTable.Box.ArtBottom + LevelTable.Box.ArtTop) * 0.5f);
        var boardCamera = boardCameraObject.AddComponent<Camera>();
        boardCamera.OrthographicSize = BoardCameraHalfHeight;
        boardCamera.BackgroundColor = camera.BackgroundColor;
        if (hud.View.endGamePopup != null) hud.View.endGamePopup.screenshotCamera = boardCamera;

        // The daily challenge: the day's seed, and a store of its own with the fixed start, kept
        // until the scene goes. A replay being watched is its own game, never the daily.
        var daily = Services.ReplayOnScreen.IsOn(runtime) ? null : Services.DailyPlay.Day(runtime);
        if (daily is { } day)
        {
            var setup = new GameSetup { Seed = Replays.DailyChallenge.SeedFor(day) };
            if (Services.GameServices.Find()?.GetService<Services.PlayerService>() is { } player)
            {
                controllerObject.AddComponent(new Handback { diversion = Services.DailyPlay.Divert(player, runtime.Settings, day, LevelTable.LevelCount) });
                // A daily left unfinished is played again up to where it was left, when its actions allow.
                setup = DailyResume.Prepare(runtime.Settings, player, day) ?? setup;
            }
            GameSetup.Use(runtime, setup);
            Log.Info($"The daily challenge of {Replays.DailyChallenge.DayText(day)} starts: seed {Replays.DailyChallenge.SeedFor(day)}");
        }

        var controller = new GameController
        {
            model = model,
            view = hud.View,
            mainCanvas = hud.Canvas,
            cameraFitBG = fit,
            drop = dropObject.Transform,
            lineDropNew = aimLine,
            redLine = redLine,
            smokeEffect = smoke,
            boxAnimator = boxAnimator,
            continueCollider = zone,
            top = top,
            redLineParent = redLineParent,
            circleSlide = hud.CountdownFill,
            textCountdown = hud.CountdownText,
            popupCountdown = hud.Countdown,
            tutorials = tutorials,
            boosterTutor = boosterHints,
        };
        made = controller;
        options.ConfigureController?.Invoke(controller);
        controllerObject.AddComponent(controller);
        var largest = controllerObject.AddComponent(new LargestAnimal { controller = controller });
        if (daily != null) hud.View.ShowDaily(DailyLabel(daily.Value));
        controllerObject.SetActive(true);
        var keeper = ReplayKeeper.Attach(controller);
        if (daily != null) DailyResume.Attach(controller, runtime.Settings);
        if (hud.View.endGamePopup is { } end)
        {
            // The score goes with its game's replay; a daily game's to the day's board.
            end.replayOfGame = () => keeper?.Finished() is { } replay ? ReplayCodec.Write(replay) : null;
            end.largestLevel = () => largest.Level;
            end.dailyDay = daily;
            // A row's game is watched from the end panel's leaderboard too; the thank-you line tells how it goes.
            if (end.leaderBoard != null && hud.View.thanks is { } say)
                end.leaderBoard.onWatch = (statistic, row) => WatchFromBoard.Start(runtime, scene, statistic, row, say.Show);
        }

        var refs = new GamePlaySceneRefs(controller, model, hud.View, camera, dropObject.Transform, boxAnimator, templates);
        ReplayPlayback.Attach(runtime, refs);
        return refs;
    }

    /// <summary>What the HUD shows in place of the boosters in a daily game.</summary>
    public static string DailyLabel(DateOnly day) =>
        Texts.F("daily.hud", Texts.LongDate(day.ToDateTime(TimeOnly.MinValue)));

    /// <summary>Hands the player's store back when the play scene goes.</summary>
    private sealed class Handback : Component
    {
        public IDisposable? diversion;

        protected override void OnDestroy()
        {
            diversion?.Dispose();
            diversion = null;
        }
    }

    private static void AddWall(SceneObject parent, string name, Vector2 center, Vector2 size)
    {
        var wall = new SceneObject(parent.Runtime, name, parent.Transform);
        wall.Transform.LocalPosition = center;
        wall.AddComponent(new BoxCollider2D { Size = size, Friction = LevelTable.Friction });
    }

    /// <summary>The shake core's radius as a share of the body's.</summary>
    public const float ShakeCoreShare = 0.6f;

    /// <summary>
    /// One level's body: tagged "Animal", a dynamic rigid body with angular damping and continuous
    /// collision, a circle of the level's radius, the face on the "Model" child (scaled in when a body
    /// is initialised) and the "Choosing" marker child. Built inactive, so the pool places it first.
    /// </summary>
    public static Prefab AnimalTemplate(Runtime runtime, int level, Sprite face, Sprite? marker)
    {
        float radius = LevelTable.Radii[level];
        string name = $"Animal_{level:00}";
        return new Prefab(name, parent =>
        {
            var obj = new SceneObject(runtime, name, parent) { Tag = Constants.AnimalTag };
            obj.SetActive(false);
            var body = obj.AddComponent(new Rigidbody2D { AngularDamping = LevelTable.AngularDamping });
            var circle = obj.AddComponent(new CircleCollider2D
            {
                Radius = radius,
                Density = LevelTable.Density,
                Friction = LevelTable.Friction,
                Restitution = LevelTable.Restitution,
            });
            // The core that holds the body in the box while a shake has the main circle off.
            var core = obj.AddComponent(new CircleCollider2D
            {
                Radius = radius * ShakeCoreShare,
                Density = 0f,
                Friction = LevelTable.Friction,
                Restitution = LevelTable.Restitution,
                Enabled = false,
            });
            var modelObject = new SceneObject(runtime, "Model", obj.Transform);
            var renderer = modelObject.AddComponent<SpriteRenderer>();
            renderer.Sprite = face;
            renderer.SortingOrder = SortAnimal + level;
            var choosing = new SceneObject(runtime, "Choosing", obj.Transform);
            if (marker != null)
            {
                var m = choosing.AddComponent<SpriteRenderer>();
                m.Sprite = marker;
                m.SortingOrder = SortDropPoint;
                float k = radius / MathF.Max(0.01f, marker.WorldSize.X);
                choosing.Transform.LocalScale = new Vector2(k, k);
            }
            choosing.SetActive(false);
            obj.AddComponent(new Animal
            {
                rigidbody2d = body,
                goTransform = obj.Transform,
                collider2d = circle,
                shakeCollider = core,
                spriteRenderer = renderer,
                colliderSize = new Vector2(radius, radius),
                model = modelObject.Transform,
                choosing = choosing,
            });
            return obj;
        });
    }

    /// <summary>The HUD the scene gets: the canvas object, its view and the advertisement countdown panel.</summary>
    public sealed record Hud(SceneObject Canvas, GameView View, SceneObject Countdown, Image CountdownFill, Text CountdownText);

    /// <summary>Sort order of the countdown's canvas: over the HUD, under the popups.</summary>
    public const int CountdownSortOrder = 15;

    /// <summary>
    /// The one call that builds the HUD: the HUD's builder lays out the canvases, the bars, the score, the
    /// preview, the booster buttons, the guide and the popups, and returns the view; the pause and help
    /// buttons reach the controller, made after the view, through <paramref name="controller"/>.
    /// The countdown panel before a play-break advertisement is the controller's own and is
    /// built here on a canvas between the HUD and the popups.
    /// </summary>
    private static Hud BuildHud(Runtime runtime, Scene scene, Func<GameController?> controller)
    {
        var view = GameHud.Build(scene,
            onPause: () => controller()?.Pause(),
            onGuide: () => controller()?.Guide(),
            onCloseGuide: isOpenPopup => controller()?.CloseGuide(isOpenPopup),
            onCancelBooster: () => controller()?.PlayerCancelBooster() ?? false);
        var hudCanvas = view.canvas?.SceneObject ?? view.SceneObject;

        // A small card in the panels' style over the dimmed board: what is coming, and the seconds
        // left inside a ring that empties over the three of them.
        var canvas = Ui.Canvas(runtime, "CountdownCanvas", CountdownSortOrder);
        var countdown = Ui.Rect(canvas, "PopupCountdown", UiRect.Fill(), new Color(20, 12, 30, 120));
        var card = MainScene.Popups.Widgets.Card(countdown, "Card", 700, 720, Utilities.Texts.T("break.title"));
        Ui.Text(card, "Coming", UiRect.At(Anchor.Top, 0, -150, 620, 64), Utilities.Texts.T("break.coming"), 46, MainScene.Popups.Theme.LightBrown);
        var piece = SceneKit.Art("ui/ring_piece");
        var track = Ui.Image(card, "Track", UiRect.At(Anchor.Top, 0, -240, 400, 400), piece, new Color(200, 160, 110, 120), raycastTarget: false);
        track.FillMethod = FillMethod.Radial;
        var ring = Ui.Image(card, "Ring", UiRect.At(Anchor.Top, 0, -240, 400, 400), piece, raycastTarget: false);
        ring.FillMethod = FillMethod.Radial;
        var digit = Ui.Text(card, "Count", UiRect.At(Anchor.Top, 0, -340, 300, 200), "3", 170, MainScene.Popups.Theme.Brown);
        countdown.SceneObject.SetActive(false);
        return new Hud(hudCanvas, view, countdown.SceneObject, ring, digit);
    }
}
