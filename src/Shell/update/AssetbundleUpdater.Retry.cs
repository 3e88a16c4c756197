using System.Collections;
using Tavremond.PackageLayout;

/// <summary>
/// How a step of the update that fails meets the player: the one-button "网络错误" prompt with the step's own
/// message and "重试", then the failure in the log, then the step again (or, where the step is asked once, the
/// flow goes on without it). Every download of the update goes through <see cref="UpdateSource.Current"/>.
/// </summary>
public sealed partial class AssetbundleUpdater
{
    private const string CheckFailedMessage = "检测更新失败，请确认网络已经连接！";
    private const string UpdateFailedMessage = "游戏更新失败，请确认网络已经连接！";

    /// <summary>
    /// Runs <paramref name="step"/> until it does not fail: after each failure the "网络错误" prompt with
    /// <paramref name="message"/> waits for the player's answer, the failure's log line is written, and the step
    /// runs again, or, with <paramref name="retry"/> false, the flow goes on.
    /// </summary>
    private IEnumerator WithRetryPrompt(string message, Func<StepOutcome, IEnumerator> step, bool retry = true)
    {
        var outcome = new StepOutcome();
        while (true)
        {
            outcome.Reset();
            yield return step(outcome);
            if (!outcome.Failed)
                yield break;
            ShowOneButtonTip("网络错误", message, "重试");
            yield return UINoticeTip.Instance.WaitForResponse();
            if (outcome.LogLine is { } line)
                Logger.LogError(line);
            if (!retry)
                yield break;
        }
    }

    /// <summary>One file of the resource folder, fetched from the update source and handed to <paramref name="use"/>,
    /// with the retry prompt; the log line is <paramref name="logTitle"/>, the name, the address and the failure.</summary>
    private IEnumerator FetchWithRetryPrompt(UpdateFile file, string message, string logTitle, Action<UpdateFetch> use, bool retry = true) =>
        WithRetryPrompt(message, outcome => FetchOnce(file, logTitle, use, outcome), retry);

    private static IEnumerator FetchOnce(UpdateFile file, string logTitle, Action<UpdateFetch> use, StepOutcome outcome)
    {
        var fetch = UpdateSource.Current.Fetch(file);
        yield return fetch;
        if (fetch.Failure is { } failure)
            outcome.Fail(FailureLine(logTitle + file.Name, fetch.Url, failure.Message));
        else
            use(fetch);
        fetch.Dispose();
    }

    private static string FailureLine(string what, string? url, string? failure) =>
        what + "\n from url : " + QuotedText.Cut(url) + "\n err : " + QuotedText.Cut(failure);

    /// <summary>A fetch that could not even start (no address): nothing more is asked of the source this attempt.</summary>
    private static bool FailedAtOnce(UpdateFetch fetch) => fetch.IsDone && fetch.Failure is not null;

    /// <summary>What one run of a step came to: success, or a failure with the line it logs (none for a step
    /// that logged its failures as they happened).</summary>
    private sealed class StepOutcome
    {
        public bool Failed { get; private set; }

        public string? LogLine { get; private set; }

        public void Fail(string? logLine = null)
        {
            Failed = true;
            LogLine = logLine;
        }

        public void Reset()
        {
            Failed = false;
            LogLine = null;
        }
    }
}
