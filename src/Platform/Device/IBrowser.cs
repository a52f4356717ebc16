using System.Diagnostics;

namespace Platform.Device;

/// <summary>Opens an outside link in the system browser.</summary>
public interface IBrowser
{
    /// <summary>Answers false (and logs) when the link is refused or could not be handed over.</summary>
    bool Open(string url);
}
