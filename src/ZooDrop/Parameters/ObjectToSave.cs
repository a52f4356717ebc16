using System.Text.Json.Serialization;

namespace Parameters;

/// <summary>One value wrapped so it is stored as a JSON object with the single member "Object".</summary>
public sealed class ObjectToSave<T>
{
    // A field: the JSON writer leaves fields out unless told to include them.
    [JsonInclude]
    public T? Object;
}
