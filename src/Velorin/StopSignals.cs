using System.Runtime.InteropServices;

namespace Velorin;

/// <summary>
/// Ctrl+C, a closing terminal and a polite kill (SIGINT, SIGHUP, SIGTERM) end the run the way the
/// close button does: the loop finishes its frame and the settings are flushed before the exit.
/// The handler only raises <see cref="Requested"/>, which the frame loop reads. A second signal is
/// left to its default, so a run that does not stop can still be ended.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private int requested;

    public StopSignals()
    {
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, Handle),
        ];
    }

    public bool Requested => Volatile.Read(ref requested) != 0;

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref requested, 1) == 0)
        {
            context.Cancel = true; // keep the process alive until the flush
        }
    }

    public void Dispose()
    {
        foreach (var r in registrations)
        {
            r.Dispose();
        }
    }
}
