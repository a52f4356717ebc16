using System.Text.Json.Serialization;
using Parameters;

namespace Services;

/// <summary>
/// Compiled readers and writers for the few shapes the game stores as JSON. The reflection-based
/// serialiser would otherwise load and emit accessors in play, for a board saved every half second.
/// Default options: the text is the same as the reflection serialiser's.
/// </summary>
[JsonSerializable(typeof(Dictionary<string, int>))]
[JsonSerializable(typeof(ObjectToSave<string>))]
internal sealed partial class StoredJson : JsonSerializerContext;
