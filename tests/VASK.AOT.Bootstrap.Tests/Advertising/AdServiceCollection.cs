namespace VASK.AOT.Bootstrap.Tests.Advertising;

/// <summary>
/// The rewarded-advert service, the SDK facade, the consent state, the engine log's sinks and the
/// built-in resource folder are process-wide: these tests run alone, one after another.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AdServiceCollection
{
    public const string Name = "Rewarded adverts";
}
