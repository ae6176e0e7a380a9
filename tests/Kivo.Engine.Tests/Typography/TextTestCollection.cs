namespace Kivo.Engine.Tests.Typography;

/// <summary>Tests that read the process-wide shaping counter run alone, so no other test shapes meanwhile.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TextCounterCollection
{
    public const string Name = "Text engine counters";
}
