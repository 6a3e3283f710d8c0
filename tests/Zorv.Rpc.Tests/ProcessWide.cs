namespace Zorv.Rpc.Tests;

/// <summary>Tests that change process-wide state run apart from all others.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public static class ProcessWide
{
    public const string NAME = "process-wide state";
}
