using Engine;
using Engine.Services;

namespace Glimwell.TestSupport;

/// <summary>A clipboard that remembers every text put on it, in order.</summary>
public sealed class RecordingClipboard : IClipboard
{
    public List<string> Written { get; } = [];

    public string Text
    {
        get => Written.Count == 0 ? string.Empty : Written[^1];
        set => Written.Add(value);
    }
}
