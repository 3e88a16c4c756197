using System.Diagnostics;

namespace Tavremond.Pack.Cli;

/// <summary>
/// Shows the run's stage and counts on standard error: one line redrawn in place on a terminal, otherwise a
/// line a second. Reports arrive from many threads; only a few per second are drawn.
/// </summary>
public sealed class ConsoleProgress(TextWriter error, bool terminal) : IProgress<PackProgress>, IDisposable
{
    private readonly object _gate = new();
    private readonly Stopwatch _sinceDrawn = Stopwatch.StartNew();
    private PackStage? _stage;
    private int _width;

    public void Report(PackProgress value)
    {
        lock (_gate)
        {
            bool finished = value.Done == value.Total;
            if (value.Stage == _stage && !finished && _sinceDrawn.ElapsedMilliseconds < (terminal ? 100 : 1000))
                return;
            _stage = value.Stage;
            _sinceDrawn.Restart();
            var text = $"{value.Stage.ToString().ToLowerInvariant(),-9} {value.Done}/{value.Total}" +
                (value.TotalBytes > 0 ? $"  {ReportPrinter.Size(value.Bytes)} of {ReportPrinter.Size(value.TotalBytes)}" : "");
            if (terminal)
            {
                error.Write("\r" + text.PadRight(_width));
                _width = text.Length;
            }
            else
            {
                error.WriteLine(text);
            }
        }
    }

    /// <summary>Clears the progress line so the report starts on a clean line.</summary>
    public void Finish()
    {
        lock (_gate)
        {
            if (terminal && _width > 0)
                error.Write("\r" + new string(' ', _width) + "\r");
            _width = 0;
        }
    }

    public void Dispose() => Finish();
}
