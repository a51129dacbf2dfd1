/*
 * Checks the download texts of the boot screen: FormatBytes on its own, then OnProgress, which
 * puts such sizes into the panel text and sets the bar. Both depend on the current culture, so
 * each test sets it and restores it in a finally block.
 */
using System.Globalization;
using QEN.Game.Infrastructure.HotUpdate;

namespace VASK.AOT.Bootstrap.Tests.Startup;

[Collection(BootCollection.Name)]
public sealed class BootProgressTests
{
    /// <summary>
    /// The unit is chosen before rounding: 1048575 is below 1024 * 1024, so it stays in KB and
    /// 1023.999 is shown as 1024.0 KB. Values under 1024, negative ones included, stay in bytes. An
    /// empty name means the invariant culture.
    /// </summary>
    [Theory]
    [InlineData(0, "", "0 B")]
    [InlineData(-5, "", "-5 B")]
    [InlineData(1023, "", "1023 B")]
    [InlineData(1024, "", "1.0 KB")]
    [InlineData(1048575, "", "1024.0 KB")]
    [InlineData(1048576, "", "1.0 MB")]
    [InlineData(1572864, "de-DE", "1,5 MB")]
    public void Bytes_are_shown_in_the_unit_that_fits(long bytes, string culture, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Assert.Equal(expected, VaskAotBootstrap.FormatBytes(bytes));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The bar is current divided by total: 1024 / 4096 gives 0.25, 4096 / 2048 is capped at 1, and
    /// a total of 0 gives 0.
    /// </summary>
    [Theory]
    // The raw-file package (its name differs from the resource package's) is the start-up components.
    [InlineData("RawPackage", 3, 4096, 1024, "正在更新启动组件：1.0 KB / 4.0 KB（共 3 个文件）", 0.25f)]
    [InlineData("DefaultPackage", 7, 2048, 4096, "正在更新游戏资源：4.0 KB / 2.0 KB（共 7 个文件）", 1f)]
    [InlineData("DefaultPackage", 0, 0, 0, "正在更新游戏资源：0 B / 0 B（共 0 个文件）", 0f)]
    public void Download_progress_shows_the_package_the_bytes_and_the_share(string package, int files, long total, long current, string text, float bar)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        using var boot = new BootFixture();
        try
        {
            // No frame is pumped afterwards, so the panel has to be updated within the call
            // itself.
            boot.Bootstrap.OnProgress(new HotUpdateProgress(package, files, total, current));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }

        Assert.Equal((text, bar, true, false), (boot.ProgressText, boot.ProgressBar, boot.PanelShown, boot.DialogShown));
    }
}
