namespace Glimwell.Desktop;

/// <summary>What the command line asked for; a plain start, with no options, is every value's default.</summary>
internal sealed record LaunchOptions
{
    public string? DataDir { get; init; }

    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    public string? Window { get; init; }

    public string? PlaySound { get; init; }

    public int? Autoplay { get; init; }

    public string? Script { get; init; }

    public int? Level { get; init; }

    public bool Uncapped { get; init; }

    public int? MeasureFps { get; init; }

    public bool DevMenu { get; init; }
}
