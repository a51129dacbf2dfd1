namespace QEN.Game.AOT.Boot.Tests;

/// <summary>
/// The login shell's tests share one pair of in-process services and run one after another: each
/// installs its own engine and TapTap SDK for the process.
/// </summary>
[CollectionDefinition(Name)]
public sealed class LoginCollection : ICollectionFixture<LoginServices>
{
    public const string Name = "Login";
}
