using Tavremond.Engine;

namespace Tavremond.Player;

/// <summary>What the player's command line chose: the window host's options, the persistent data folder, the
/// center address of the update check and the automatic answers of dialogs.</summary>
internal sealed record PlayerOptions(WindowOptions Window, string? DataDir, string? CenterUrl, double? AutoConfirmSeconds)
{
    /// <summary>Seconds before a dialog answers itself in a run without a window, unless told otherwise.</summary>
    public const double HeadlessAutoConfirmSeconds = 1;
}
