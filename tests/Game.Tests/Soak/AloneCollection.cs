namespace Game.Tests.Soak;

/// <summary>
/// Tests that read process-wide figures (the managed heap) run alone, after the rest: other tests running
/// beside them would add their own allocations to what is measured.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone: process-wide measurements";
}
