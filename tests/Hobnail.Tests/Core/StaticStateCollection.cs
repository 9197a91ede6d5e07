namespace Hobnail.Tests.Core;

/// <summary>Tests that change static state (Config's settings, singletons) run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "Static state";
}
