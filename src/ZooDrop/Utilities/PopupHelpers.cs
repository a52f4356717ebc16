using Platform;
using Platform.UI;

namespace Utilities;

/// <summary>
/// Scenes stacked on top of one another. The last one opened has the input focus: only its
/// raycasters stay on, so nothing underneath can be clicked through it, while the raycasters of the
/// ads are never touched and stay clickable over every scene. Also the switch from one scene to
/// another behind the loading scene.
/// </summary>
public static class PopupHelpers
{
    public const float CloseCurrentDelay = 1.0f;
    public const float ShowTargetDelay = 1.5f;

    private static Runtime Runtime => Runtime.Current ?? throw new InvalidOperationException("No runtime is running.");

    /// <summary>Loads the scene on top of the others; once loaded it takes the focus.</summary>
    public static SceneOperation Show(string name)
    {
        var op = Runtime.Scenes.LoadSceneAsync(name, LoadSceneMode.Additive);
        // The loaded scene itself, not the position it was expected at: an unload that is still
        // running (the switch's closing of the old scene) cannot shift it.
        op.Completed += o =>
        {
            if (o.Scene != null) SetSceneActive(o.Scene);
        };
        return op;
    }

    /// <summary>
    /// Replaces <paramref name="current"/> by the scene <paramref name="name"/> behind the loading
    /// scene: the loading scene at once, the current scene closed after 1.0 s, the target opened
    /// after 1.5 s, and the loading scene closes itself when its bar is full. Both delays are real
    /// time and belong to the runtime, so they run after the calling scene has gone.
    /// </summary>
    public static void LoadSceneWithLoaidng(string name, Scene current)
    {
        var runtime = Runtime;
        Show(Constants.LoadingScene);
        runtime.Invoke(() => Close(current), CloseCurrentDelay, realTime: true);
        runtime.Invoke(() => Show(name), ShowTargetDelay, realTime: true);
    }

    /// <summary>Closes the scene of that name; the active scene then takes the focus.</summary>
    public static SceneOperation Close(string name)
    {
        var runtime = Runtime;
        var op = runtime.Scenes.UnloadSceneAsync(name);
        op.Completed += o =>
        {
            if (o.Error != null) Log.Warning("Cannot close an invalid or unloaded scene: " + name);
            FocusActive(runtime);
        };
        return op;
    }

    /// <summary>Closes that scene if it is loaded; the last loaded scene then takes the focus.</summary>
    public static SceneOperation? Close(Scene? scene)
    {
        if (scene == null || !scene.IsLoaded)
        {
            Log.Warning("Cannot close an invalid or unloaded scene: " + (scene?.Name ?? ""));
            return null;
        }
        var op = scene.Runtime.Scenes.UnloadSceneAsync(scene);
        op.Completed += _ => SetSceneActive();
        return op;
    }

    /// <summary>Gives <paramref name="scene"/> the focus and makes it the active scene.</summary>
    public static void SetSceneActive(Scene scene)
    {
        Focus(scene.Runtime, scene);
        scene.Runtime.Scenes.SetActiveScene(scene);
    }

    /// <summary>Gives the last loaded scene the focus and makes it active.</summary>
    public static void SetSceneActive()
    {
        var scenes = Runtime.Scenes;
        if (scenes.SceneCount == 0) return;
        var last = scenes.LoadedScenes[scenes.SceneCount - 1];
        Focus(Runtime, last);
        if (last.IsLoaded) scenes.SetActiveScene(last);
    }

    /// <summary>Whether the raycaster is one of an advertisement's screens.</summary>
    public static bool IsAdRaycaster(GraphicRaycaster raycaster)
    {
        var name = raycaster.SceneObject.Name;
        return name.Contains("BannerBottom", StringComparison.Ordinal)
            || name.Contains("Interstitial", StringComparison.Ordinal)
            || name.Contains("Rewarded", StringComparison.Ordinal);
    }

    private static void FocusActive(Runtime runtime)
    {
        var active = runtime.Scenes.ActiveScene;
        if (active != null) SetSceneActive(active);
    }

    // Every raycaster on an active object, switched off ones included, so the scene that takes the
    // focus gets its own back. Persistent overlays that are not ads (the settings store's notice)
    // sit above every scene and keep theirs.
    private static void Focus(Runtime runtime, Scene scene)
    {
        var raycasters = new List<GraphicRaycaster>();
        runtime.FindComponents(raycasters, includeDisabled: true);
        foreach (var raycaster in raycasters)
        {
            if (IsAdRaycaster(raycaster)) continue;
            var owner = raycaster.SceneObject.Scene;
            if (owner.IsPersistent) continue;
            raycaster.Enabled = owner == scene;
        }
    }
}
