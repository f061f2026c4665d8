using System.Runtime.InteropServices;
using Maelstra.Desktop.Commands;

namespace Maelstra.Desktop.Window;

/// <summary>
/// Ctrl+C, and the SIGTERM a session sends at logout, ask a window to finish its frame and leave, as
/// closing it does, instead of ending the process under a frame still running.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly Action _requestStop;
    private readonly Action<int>? _stopping;
    private readonly PosixSignalRegistration _terminate;

    /// <param name="requestStop">Asks the window's loop to stop.</param>
    /// <param name="stopping">Told, after each signal, the status a process it ended would have exited with.</param>
    public StopSignals(Action requestStop, Action<int>? stopping = null)
    {
        _requestStop = requestStop;
        _stopping = stopping;
        Console.CancelKeyPress += OnCancelKey;
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            Stop(ExitStatus.Terminated);
        });
    }

    public void Dispose()
    {
        _terminate.Dispose();
        Console.CancelKeyPress -= OnCancelKey;
    }

    private void OnCancelKey(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        Stop(ExitStatus.Interrupted);
    }

    private void Stop(int status)
    {
        _requestStop();
        _stopping?.Invoke(status);
    }
}
