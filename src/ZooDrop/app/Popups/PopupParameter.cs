using System.Text.Json;
using Platform;
using Utilities;

namespace Parameters;

/// <summary>
/// What a caller leaves for the scene it opens: one callback per <see cref="ActionType"/> slot and
/// values stored by key as JSON text. It sits on the persistent Params object, and nothing clears
/// it: an entry stays until it is overwritten.
/// </summary>
public sealed class PopupParameter : Component
{
    public readonly Dictionary<ActionType, Action?> actionDic = new();
    public readonly Dictionary<string, string> storage = new();

    protected override void OnStart() => SceneObject.MakePersistent();

    /// <summary>Puts <paramref name="action"/> in the slot and stores <paramref name="text"/> under the slot's name.</summary>
    public PopupParameter AddAction(ActionType type, Action? action, string? text)
    {
        SaveObject(type.ToString(), text);
        actionDic[type] = action;
        return this;
    }

    public Action? GetAction(ActionType type) => actionDic.TryGetValue(type, out var action) ? action : null;

    public PopupParameter SaveObject<T>(string key, T obj)
    {
        storage[key] = JsonSerializer.Serialize(new ObjectToSave<T> { Object = obj });
        return this;
    }

    /// <summary>The value stored under <paramref name="key"/>, or the type's default when there is none.</summary>
    public T? GetObject<T>(string key)
    {
        if (!storage.TryGetValue(key, out var text)) return default;
        var wrapped = JsonSerializer.Deserialize<ObjectToSave<T>>(text);
        return wrapped == null ? default : wrapped.Object;
    }
}
