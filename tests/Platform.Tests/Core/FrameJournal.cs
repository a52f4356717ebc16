using System.Collections;
using System.Numerics;
using Platform.Audio;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;
using Platform.Storage;
using Platform.Testing;
using Platform.UI;

namespace Platform.Tests.Core;

/// <summary>
/// A runtime where every phase of a frame writes into one journal: the input device, an answer
/// posted to the main thread, a button
/// clicked through the event system, a component's hooks, a trigger zone's report, a routine, a
/// tween, a destroy, the audio device, a render system, an end-of-frame routine and the settings
/// store. The event system is made last, so its place in the component list would put a click
/// after the frame hooks if the frame left it there.
/// </summary>
internal sealed class FrameJournal : IDisposable
{
    public readonly List<string> Journal = [];
    private readonly JournalComponent hooks;
    private readonly SceneObject victim;

    public FrameJournal()
    {
        Runtime = new Runtime { RethrowHookErrors = true };
        Runtime.Settings = new JournalStore(Journal);
        Runtime.UseAudio(new JournalAudio(Journal));
        Runtime.Input.Device = new ClickingDevice(Journal);
        Runtime.AddRenderSystem(new JournalRenderSystem(Journal));

        hooks = new SceneObject(Runtime, "hooks").AddComponent<JournalComponent>();
        hooks.Journal = Journal;

        // A body resting in a zone: the zone reports it in the first physics step after it appears.
        var zone = new SceneObject(Runtime, "zone");
        zone.AddComponent(new BoxCollider2D { Size = new Vector2(4f, 4f), IsTrigger = true });
        zone.AddComponent<TriggerJournal>().Journal = Journal;
        zone.SetActive(false);
        Zone = zone;
        var ball = new SceneObject(Runtime, "ball");
        ball.AddComponent(new Rigidbody2D { GravityScale = 0f });
        ball.AddComponent(new CircleCollider2D { Radius = 0.5f });

        victim = new SceneObject(Runtime, "victim");
        victim.AddComponent<DestroyJournal>().Journal = Journal;

        var canvas = Ui.Canvas(Runtime, "canvas");
        Ui.Button(canvas, "button", UiRect.Fill(), null, onClick: () => Journal.Add("ui input: click"));
        Ui.EventSystem(Runtime);

        // One frame to start everything; the frame under test comes next.
        Runtime.Step(1 / 60.0);
        Journal.Clear();
    }

    public Runtime Runtime { get; }

    public SceneObject Zone { get; }

    /// <summary>Sets up the frame under test: what each phase will find to do in it.</summary>
    public void Arm()
    {
        Zone.SetActive(true);
        new SceneObject(Runtime, "late comer").AddComponent<StartJournal>().Journal = Journal;
        hooks.DestroyInUpdate = victim;
        hooks.StartRoutine(Routine());
        Runtime.Tweens.Run(hooks, 10f, _ => Journal.Add("tweens"));
        ((ClickingDevice)Runtime.Input.Device!).ClickNext = true;
        Runtime.MainThread.Post(() => Journal.Add("an outside service's answer"));
        Journal.Clear(); // a tween applies its start at once
    }

    /// <summary>What one frame of two fixed steps writes, drawn or not, with the host's points marked.</summary>
    public static List<string> Expected(bool drawn, params string[] hostPoints)
    {
        string Host(int i) => hostPoints.Length > i ? hostPoints[i] : "";
        var list = new List<string>
        {
            Host(0),
            "input",
            "an outside service's answer",
            "start (late comer)",
            "ui input: click",
            "fixed update",
            "trigger enter",
            "fixed update",
            "update",
            "routine",
            "late update",
            "tweens",
            "structural point: destroyed",
            "audio 0.034",
        };
        if (drawn) list.AddRange([Host(1), "render", Host(2)]);
        list.AddRange(["end of frame routine", "settings commit", Host(3)]);
        list.RemoveAll(s => s.Length == 0);
        return list;
    }

    private IEnumerator Routine()
    {
        yield return null;
        Journal.Add("routine");
        yield return Wait.EndOfFrame;
        Journal.Add("end of frame routine");
    }

    public void Dispose() => Runtime.Dispose();

    private sealed class JournalComponent : Component
    {
        public List<string> Journal = null!;
        public SceneObject? DestroyInUpdate;

        protected override void OnFixedUpdate() => Journal.Add("fixed update");

        protected override void OnUpdate()
        {
            Journal.Add("update");
            SceneObject.Destroy(DestroyInUpdate);
            DestroyInUpdate = null;
        }

        protected override void OnLateUpdate() => Journal.Add("late update");
    }

    private sealed class StartJournal : Component
    {
        public List<string> Journal = null!;

        protected override void OnStart() => Journal.Add($"start ({Name})");
    }

    private sealed class DestroyJournal : Component
    {
        public List<string> Journal = null!;

        protected override void OnDestroy() => Journal.Add("structural point: destroyed");
    }

    private sealed class TriggerJournal : Component, ITriggerListener
    {
        public List<string> Journal = null!;

        public void OnTriggerEnter(Collider2D other) => Journal.Add("trigger enter");

        public void OnTriggerExit(Collider2D other) => Journal.Add("trigger exit");
    }

    /// <summary>Presses and releases the mouse on the middle of the screen when asked to.</summary>
    private sealed class ClickingDevice(List<string> journal) : IInputDevice
    {
        public bool ClickNext;

        public void Poll(InputState state)
        {
            journal.Add("input");
            var middle = new Vector2(540, 960);
            state.SetMouse(middle, ClickNext);
            if (ClickNext) state.SetMouse(middle, false);
            ClickNext = false;
        }
    }

    private sealed class JournalRenderSystem(List<string> journal) : IRenderSystem
    {
        public int Order => 50;

        public void Render(IRenderer renderer) => journal.Add("render");
    }

    private sealed class JournalAudio(List<string> journal) : IAudioDevice
    {
        private readonly NullAudioDevice inner = new();

        public bool IsReady => false;

        public IAudioVoice CreateVoice(AudioClip clip) => inner.CreateVoice(clip);

        public void Update(float deltaSeconds) => journal.Add($"audio {deltaSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)}");

        public void Dispose() => inner.Dispose();
    }

    private sealed class JournalStore(List<string> journal) : ForwardingSettingsStore
    {
        public override void EndFrame() => journal.Add("settings commit");
    }
}
