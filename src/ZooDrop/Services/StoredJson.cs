using System.Text.Json.Serialization;

namespace Services;

/// <summary>
/// Compiled reader and writer for the shape the game stores as JSON (the saved board's map). The reflection-based
/// serialiser would otherwise load and emit accessors in play, for a board saved every half second.
/// Default options: the text is the same as the reflection serialiser's.
/// </summary>
[JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class StoredJson : JsonSerializerContext;
