namespace VASK.AOT.Bootstrap.Tests.Advertising;

/// <summary>
/// The privacy consent, the rewarded-advert service and the advertising SDK's facade are single
/// instances of the process: the tests that set them run one after another (the boot tests, which
/// set them too, run alone).
/// </summary>
[CollectionDefinition(Name)]
public sealed class ConsentAndAdvertsCollection
{
    public const string Name = "Consent and adverts";
}
