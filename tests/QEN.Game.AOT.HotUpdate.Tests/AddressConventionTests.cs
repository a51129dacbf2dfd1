/*
 * Pins down how module names and package addresses turn into each other. The tests pass plain
 * strings to HotUpdateAddressConvention and compare the text that comes back, so they need neither
 * a server nor a HotUpdateScope.
 */
using QEN.Game.Infrastructure.HotUpdate;

namespace QEN.Game.AOT.HotUpdate.Tests;

public sealed class AddressConventionTests
{
    /// <summary>
    /// Names are trimmed, and ".dll" is added when absent. An existing suffix keeps its casing, so
    /// "QEN.Game.Hotfix.DLL" does not become ".DLL.dll".
    /// </summary>
    [Theory]
    [InlineData("  QEN.Game.Hotfix ", "HotfixDll_QEN.Game.Hotfix.dll", "AOT_QEN.Game.Hotfix.dll")]
    [InlineData("QEN.Game.Hotfix.DLL", "HotfixDll_QEN.Game.Hotfix.DLL", "AOT_QEN.Game.Hotfix.DLL")]
    public void Module_names_map_to_their_hotfix_and_metadata_addresses(string name, string hotfix, string aot)
    {
        Assert.Equal(hotfix, HotUpdateAddressConvention.ToHotfixAddress(name));
        Assert.Equal(aot, HotUpdateAddressConvention.ToAotAddress(name));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(" ")]
    public void Blank_module_names_are_refused(string? name)
    {
        var ex = Assert.Throws<ArgumentException>(() => HotUpdateAddressConvention.ToAotAddress(name));
        Assert.Equal("assemblyName", ex.ParamName);
        Assert.StartsWith("Assembly name is empty.", ex.Message);
    }

    /// <summary>
    /// Whatever follows the last dot is dropped, even if it belongs to the name:
    /// "VASK.Core.Bootstrap" becomes "VASK.Core".
    /// </summary>
    [Theory]
    [InlineData("VASK.Core.Bootstrap.dll", "VASK.Core.Bootstrap")]
    [InlineData("VASK.Core.Bootstrap", "VASK.Core")]
    [InlineData(" dir/sub/Mod.dll ", "Mod")]
    public void NormalizeAssemblyName_trims_and_drops_the_folder_and_the_last_extension(string input, string expected) => Assert.Equal(expected, HotUpdateAddressConvention.NormalizeAssemblyName(input));

    /// <summary>
    /// Both extensions of ".dll.bytes" go, but the prefix match is case-sensitive:
    /// "hotfixdll_A.dll" keeps its prefix.
    /// </summary>
    [Theory]
    [InlineData("HotfixDll_QEN.Game.Hotfix.dll", "QEN.Game.Hotfix")]
    [InlineData("HotfixDll_QEN.Game.Hotfix.dll.bytes", "QEN.Game.Hotfix")]
    [InlineData(@"raw\HotfixDll_QEN.Game.Hotfix.dll", "QEN.Game.Hotfix")]
    [InlineData("VASK.Core.Bootstrap.dll", "VASK.Core.Bootstrap")]
    [InlineData("hotfixdll_A.dll", "hotfixdll_A")]
    public void ExtractAssemblyNameFromAddress_drops_the_folder_the_prefix_and_the_extensions(string address, string expected) => Assert.Equal(expected, HotUpdateAddressConvention.ExtractAssemblyNameFromAddress(address));
}
