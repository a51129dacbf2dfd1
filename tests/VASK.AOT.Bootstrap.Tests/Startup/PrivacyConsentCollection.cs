namespace VASK.AOT.Bootstrap.Tests.Startup;

/// <summary>Tests that touch the process-wide consent state run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class PrivacyConsentCollection
{
    public const string Name = "Privacy consent";
}
