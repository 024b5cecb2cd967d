using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Turns SIGTERM and Ctrl+C into a quit request the frame loop picks up, so the game saves on the way
/// out. A second signal while the first is still pending ends the process the usual way.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private volatile string? reason;

    public QuitSignals()
    {
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
        ];
    }

    /// <summary>The signal that asked to quit, or null.</summary>
    public string? Reason => reason;

    public void Dispose()
    {
        foreach (var r in registrations)
        {
            r.Dispose();
        }
    }

    private void Handle(PosixSignalContext context)
    {
        if (reason is not null)
        {
            return;
        }

        reason = context.Signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM";
        context.Cancel = true;
    }
}
