using Maelstra.Platform;
using Maelstra.Platform.Compute;
using Maelstra.Platform.Host;

namespace Maelstra.Tests.Support;

/// <summary>An engine on a scripted clock with its log kept in memory; frames run without sleeping.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(IComputeDevice? compute = null, IHostBridge? host = null)
    {
        Engine = new Engine(new EngineOptions { Clock = Clock, Log = LogSink, Compute = compute ?? new CpuComputeDevice(), Host = host });
    }

    public ScriptedClock Clock { get; } = new();

    public MemoryLogSink LogSink { get; } = new();

    public Engine Engine { get; }

    /// <summary>Advances the clock by <paramref name="dt"/> and runs one frame.</summary>
    public void Frame(float dt = 1f / 60f)
    {
        Clock.Advance(dt);
        Engine.Tick();
    }

    public void Frames(int count, float dt = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
            Frame(dt);
    }

    public void Dispose() => Engine.Dispose();
}
