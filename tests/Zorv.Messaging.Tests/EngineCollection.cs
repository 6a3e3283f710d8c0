using com.zorv;
using Zorv.Engine;

namespace Zorv.Messaging.Tests;

/// <summary>Tests that put their own client engine in place of the process-wide one run alone.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string NAME = "process-wide engine";
}

/// <summary>A fresh client engine on a manual clock in place of the process-wide one, for one test.</summary>
public sealed class ManualEngine : IDisposable
{
    public readonly ManualClock clock = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, 400, TimeSpan.Zero));
    private readonly EngineCore platform;
    private readonly ClientEngineCore core;
    private readonly ClientEngineCore replaced;

    public ManualEngine()
    {
        platform = new EngineCore(clock);
        core = new ClientEngineCore(clock, () => platform);
        replaced = ClientEngine.ReplaceCore(core);
    }

    public void Dispose()
    {
        ClientEngine.ReplaceCore(replaced);
        core.Close();
        platform.Quit();
    }
}
