namespace Platform.Device;

/// <summary>Shows a folder in the desktop's file manager.</summary>
public interface IFolderOpener
{
    /// <summary>Whether this desktop has a way to show a folder at all.</summary>
    bool CanOpen { get; }

    /// <summary>Shows the folder; false (and a logged reason) when it does not exist or could not be shown.</summary>
    bool Open(string folder);
}
