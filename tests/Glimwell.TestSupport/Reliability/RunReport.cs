namespace Glimwell.TestSupport;

/// <summary>What every reliability run reports: its failures and what the log said while it ran.</summary>
public abstract class RunReport
{
    public List<string> Failures { get; } = [];

    public int Warnings { get; set; }

    /// <summary>The distinct warning texts, first few.</summary>
    public List<string> WarningTexts { get; } = [];

    public int Errors { get; set; }

    public int Exceptions { get; set; }

    public bool Passed => Failures.Count == 0;

    /// <summary>Takes the log's tally once the run is over.</summary>
    public void TakeLog(LogWatch log)
    {
        ArgumentNullException.ThrowIfNull(log);
        Warnings = log.Warnings;
        WarningTexts.AddRange(log.WarningTexts);
        Errors = log.Errors;
        Exceptions = log.Exceptions;
    }
}
