using Engine.Services;

namespace Glimwell.TestSupport;

/// <summary>A browser that only remembers the addresses it was asked to open, in order.</summary>
public sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = [];

    public void Open(string url) => Opened.Add(url);
}
