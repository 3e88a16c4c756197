namespace Tavremond.Engine.Audio;

/// <summary>
/// Whether the machine has anything to play sound on, asked before the audio device is opened: on Linux the
/// sound library, finding no card, writes dozens of lines of its own to the console before it gives up, so a
/// machine without a card (a server, a container, a test runner) is told apart first and says so once.
/// </summary>
internal static class SoundDevices
{
    private const string NoCards = "--- no soundcards ---";

    public static bool Present() =>
        !OperatingSystem.IsLinux()
        || PresentOnLinux("/proc/asound/cards", Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), Environment.GetEnvironmentVariable("PULSE_SERVER"));

    /// <summary>A card the kernel lists, or a sound server (PulseAudio, PipeWire) the session reaches.</summary>
    public static bool PresentOnLinux(string cardsFile, string? runtimeDir, string? pulseServer)
    {
        if (!string.IsNullOrEmpty(pulseServer))
            return true;
        if (!string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
            return true;
        try
        {
            var cards = File.ReadAllText(cardsFile).Trim();
            return cards.Length > 0 && !cards.StartsWith(NoCards, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
