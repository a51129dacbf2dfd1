namespace Halvane.Mediation.Tests.Support;

/// <summary>
/// The tests that reach the SDK's process-wide state (dispatcher, router, facade) share one engine
/// on one main thread and one Android side, and run one at a time; the record tests run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class HalvaneCollection : ICollectionFixture<HalvaneHost>
{
    public const string Name = "Halvane SDK";
}
