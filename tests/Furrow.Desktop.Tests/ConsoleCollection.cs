namespace Furrow.Desktop.Tests;

/// <summary>Tests that swap the process's console writers share this collection, so none reads another's output.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "Console writers";
}
