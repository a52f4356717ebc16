using Platform;
using Platform.Rendering;

namespace MainScene.Component;

/// <summary>
/// Widens the play camera's view on narrow screens so that <see cref="defaultCameraWidth"/> world
/// units always stay visible across the screen, and keeps the fitted half-height for later zooms.
/// The fitting runs once, when the component is created; set <see cref="mainCamera"/> before adding it.
/// </summary>
public sealed class CameraOrthoFitBackground : Platform.Component
{
    public Camera? mainCamera;
    public float defaultCameraWidth = 13.5f;
    public float defaultCameraOthor = 12.0f;

    /// <summary>The camera's half-height after fitting.</summary>
    public float CameraOrthor { get; set; }

    protected override void OnCreate()
    {
        mainCamera ??= GetComponent<Camera>() ?? Camera.MainOf(Runtime);
        if (mainCamera == null)
        {
            Log.Warning("CameraOrthoFitBackground has no camera to fit");
            return;
        }
        Fit(mainCamera);
    }

    /// <summary>Sets the camera's half-height so the whole width shows, never below the scene's floor.</summary>
    public void Fit(Camera camera)
    {
        float current = camera.OrthographicSize;
        float needed = current * defaultCameraWidth / (camera.Aspect * 2f * current);
        if (defaultCameraOthor <= needed) camera.OrthographicSize = needed;
        CameraOrthor = camera.OrthographicSize;
    }
}
