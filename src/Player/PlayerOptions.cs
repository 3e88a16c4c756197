using Tavremond.Engine;

namespace Tavremond.Player;

/// <summary>What the player's command line chose: the window host's options, the persistent data folder, the
/// center address of the update check and the automatic answers of dialogs; the store accounts' address, the
/// package to play, the content folder a development run watches, the bundle report at quit and whether the
/// debug overlay shows from the start.</summary>
internal sealed record PlayerOptions(WindowOptions Window, string? DataDir, string? CenterUrl, double? AutoConfirmSeconds)
{
    public string? AccountsUrl { get; init; }

    public string? PackageDir { get; init; }

    public string? WatchDir { get; init; }

    public bool BundleReport { get; init; }

    public bool ShowOverlay { get; init; }

    /// <summary>Seconds before a dialog answers itself in a run without a window, unless told otherwise.</summary>
    public const double HeadlessAutoConfirmSeconds = 1;
}
