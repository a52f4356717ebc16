namespace Platform;

/// <summary>A hook failed while <see cref="Runtime.RethrowHookErrors"/> is set.</summary>
public sealed class HookException(string message, Exception inner) : Exception(message, inner);
