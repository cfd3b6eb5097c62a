using System.Runtime.InteropServices;

namespace Countfall;

/// <summary>
/// SIGINT (Ctrl+C) and SIGTERM (a logout, a service manager, <c>kill</c>) end the run the way a
/// window close does: the loop finishes its frame, the world saves, the summary is written. The
/// signal arrives on a thread of its own, so it only raises a flag (and calls the stop request
/// given); the world is touched on the game thread alone. A second signal, while the first is
/// still being honoured, ends the process at once, as it would without this.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private readonly Action? requestStop;
    private volatile string? received;

    /// <param name="requestStop">Tells a loop that does not look at <see cref="Received"/> to end; safe from any thread.</param>
    public StopSignals(Action? requestStop = null)
    {
        this.requestStop = requestStop;
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
        ];
    }

    /// <summary>The signal that asked the run to stop ("SIGTERM"), or null while none has.</summary>
    public string? Received => received;

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in registrations)
        {
            registration.Dispose();
        }
    }

    private void Handle(PosixSignalContext context)
    {
        if (received is not null)
        {
            return;
        }

        context.Cancel = true;
        received = context.Signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM";
        requestStop?.Invoke();
    }
}
