using System.Globalization;
using Tavremond.Engine;
using Tavremond.Engine.Diagnostics;

namespace Tavremond.Sdk.Dialogs;

/// <summary>
/// Answers dialogs in a run without a person (headless runs, demos, tests that drive the real player): while
/// <see cref="Seconds"/> is set, every dialog that supports it takes its affirmative choice that many seconds
/// after it opened, and the answer is logged so that the run's log shows what was decided for the player.
/// </summary>
public static class AutoConfirm
{
    /// <summary>Delay before a dialog answers itself; null (the default) leaves every dialog to the player.</summary>
    public static double? Seconds { get => WorldServices.Of<Values>().Seconds; set => WorldServices.Of<Values>().Seconds = value; }

    public static bool Enabled => Seconds is not null;

    /// <summary>Parses a delay given on the command line: a finite number of seconds, zero or more.</summary>
    public static bool TryParseSeconds(string text, out double seconds) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && double.IsFinite(seconds) && seconds >= 0;

    /// <summary>Logs one automatic answer as "title | message -> button".</summary>
    public static void LogAnswer(string title, string message, string button) =>
        EngineLog.Info(title + " | " + message + " -> " + button);

    private sealed class Values
    {
        public double? Seconds;
    }
}
