namespace Desktop.Tests;

/// <summary>
/// Window tests that drive the real mouse with fixed waits between steps run alone, after the rest: with a
/// dozen other windows rendering beside them a frame can take longer than the waits allow.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone: timed mouse scripts";
}
