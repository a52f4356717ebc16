using System.Text.Json;
using Platform;
using Services;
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
        storage[key] = typeof(T) == typeof(string)
            ? JsonSerializer.Serialize(new ObjectToSave<string> { Object = (string?)(object?)obj }, StoredJson.Default.ObjectToSaveString)
            : JsonSerializer.Serialize(new ObjectToSave<T> { Object = obj });
        return this;
    }

    /// <summary>The value stored under <paramref name="key"/>, or the type's default when there is none.</summary>
    public T? GetObject<T>(string key)
    {
        if (!storage.TryGetValue(key, out var text)) return default;
        if (typeof(T) == typeof(string))
        {
            var wrappedText = JsonSerializer.Deserialize(text, StoredJson.Default.ObjectToSaveString);
            return wrappedText == null ? default : (T?)(object?)wrappedText.Object;
        }
        var wrapped = JsonSerializer.Deserialize<ObjectToSave<T>>(text);
        return wrapped == null ? default : wrapped.Object;
    }
}
