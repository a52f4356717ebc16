namespace Platform.Storage;

/// <summary>What a settings store can do with the values it holds.</summary>
public enum StoreState
{
    /// <summary>The stored values were read and changes reach the disk.</summary>
    Ok,

    /// <summary>The stored values were read, but changes cannot be written: they last this run only.</summary>
    ReadOnly,

    /// <summary>The stored values could not be read yet; the store keeps trying.</summary>
    Unreadable,
}

/// <summary>
/// A settings store's state and, when it is not <see cref="StoreState.Ok"/>, why, in words a player
/// can be shown ("the data folder is read-only").
/// </summary>
public readonly record struct StoreStatus(StoreState State, string Reason)
{
    public static StoreStatus Ok => new(StoreState.Ok, "");

    public static StoreStatus ReadOnly(string reason) => new(StoreState.ReadOnly, reason);

    public static StoreStatus Unreadable(string reason) => new(StoreState.Unreadable, reason);

    /// <summary>True once the stored values are in memory.</summary>
    public bool CanRead => State != StoreState.Unreadable;

    /// <summary>True while changes reach the disk.</summary>
    public bool CanSave => State == StoreState.Ok;
}
