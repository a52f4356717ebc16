/*
 * Follows a vibration request to the offset of a camera, first straight from the runtime's
 * vibration facility and then through the audio service with its switch off and on. The request
 * starts the shake, and stepping the runtime moves the camera and lets the shake run out. Each
 * test owns its runtime and keeps its settings in memory.
 */
using System.Numerics;
using Game;
using Platform;
using Platform.Audio;
using Platform.Rendering;
using Platform.Storage;

namespace ZooDrop.Tests.Gameplay;

public class CameraShakeTests
{
    [Fact]
    public void A_vibration_request_shakes_the_camera_briefly_and_leaves_it_where_it_was()
    {
        using var runtime = new Runtime { Settings = new InMemorySettingsStore(), RethrowHookErrors = true };
        var camera = new SceneObject(runtime, "Camera").AddComponent<Camera>();
        var shake = camera.SceneObject.AddComponent(new CameraShake { targetCamera = camera });
        runtime.Step(0.016);
        Assert.Equal(Vector2.Zero, camera.Offset);

        runtime.Vibration.Vibrate();
        float largest = 0f;
        // The largest offset of ten frames is kept, because a single frame of a shake may happen
        // to lie close to zero.
        for (int i = 0; i < 10; i++)
        {
            runtime.Step(0.016);
            largest = MathF.Max(largest, camera.Offset.Length());
        }
        Assert.InRange(largest, 0.02f, shake.amplitude * 1.5f);

        // Thirty frames of 0.016 s make 0.48 s since the request; by then the offset must be
        // exactly zero, not merely small.
        for (int i = 0; i < 20; i++) runtime.Step(0.016);
        Assert.False(shake.IsShaking);
        Assert.Equal(Vector2.Zero, camera.Offset);

        // A shake that is switched off mid-way puts the camera back at once.
        runtime.Vibration.Vibrate();
        runtime.Step(0.016);
        shake.Enabled = false;
        Assert.Equal(Vector2.Zero, camera.Offset);
        // A request that arrives while the component is disabled must not move the camera either.
        runtime.Vibration.Vibrate();
        runtime.Step(0.016);
        Assert.Equal(Vector2.Zero, camera.Offset);
    }

    [Fact]
    public void The_audio_service_asks_for_the_shake_only_while_the_vibration_switch_is_on()
    {
        using var runtime = new Runtime { Settings = new InMemorySettingsStore(), RethrowHookErrors = true };
        var camera = new SceneObject(runtime, "Camera").AddComponent<Camera>();
        var shake = camera.SceneObject.AddComponent(new CameraShake { targetCamera = camera });
        var services = Scenes.HeadlessServices.Create(runtime, runtime.Settings, runtime.Vibration);
        runtime.Step(0.016);

        // The off case has to come first: a shake already running would leave IsShaking true. No
        // frame is stepped, so the request must reach the component within the call.
        services.Audio.VibrateOn = false;
        services.Audio.Vibrate();
        Assert.False(shake.IsShaking);
        services.Audio.VibrateOn = true;
        services.Audio.Vibrate();
        Assert.True(shake.IsShaking);
    }
}
