namespace VASK.AOT.Bootstrap.Tests.Startup;

/// <summary>
/// A boot run goes through nearly every single instance the start-up shell keeps for the process
/// (the consent, the advert service and its SDK facade, the session runtime and its exit, the
/// TapTap, cloud-save and store runtimes, the hot update's package names and the process's
/// hot-update mark), which the tests of other collections set too: the boot tests run alone, one
/// after another.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BootCollection
{
    public const string Name = "Boot sequence";
}
