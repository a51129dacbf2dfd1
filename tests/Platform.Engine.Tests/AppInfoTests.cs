/*
 * Tests the application-level services: opening addresses, quitting and the frame clock. The calls
 * under test are static, so the constructor first creates an engine host for them to act on, and
 * Dispose ends it after each case. The host's URL opener is replaced by a delegate that records
 * each address, so no browser starts.
 */
using Platform.Engine.Logging;
using Platform.Engine.Tests.Fixtures;

namespace Platform.Engine.Tests;

public sealed class AppInfoTests : IDisposable
{
    private readonly List<Uri> _opened = new();
    private readonly EngineHost _host;

    public AppInfoTests() => _host = new EngineHost(urlOpener: uri => { _opened.Add(uri); return true; });

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("https://example.org/update?x=1", true)]
    [InlineData("HTTP://example.org/", true)]
    [InlineData("market://details?id=app", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/relative/path", false)]
    [InlineData("", false)]
    public void Opens_only_HTTP_and_HTTPS_addresses(string url, bool opened)
    {
        Assert.Equal(opened, AppInfo.OpenUrl(url));
        // A refused address must not reach the opener at all, so the count is checked besides the
        // result.
        Assert.Equal(opened ? 1 : 0, _opened.Count);
    }

    [Theory]
    [InlineData(false, "No browser opened https://127.0.0.1:5443/privacy; open it by hand.")]
    [InlineData(true, "No browser opened https://127.0.0.1:5443/privacy (No such file or directory); open it by hand.")]
    public void Without_a_browser_the_warning_names_the_address_but_not_its_query(bool openerThrows, string warning)
    {
        // This newer host receives the static call, as its own log holds the warning. Its opener
        // fails by returning false or by throwing, and OpenUrl must return false for both.
        using var host = new EngineHost(urlOpener: _ => openerThrows ? throw new System.ComponentModel.Win32Exception(2, "No such file or directory") : false);

        Assert.False(AppInfo.OpenUrl("https://127.0.0.1:5443/privacy?token=secret"));
        Assert.Equal(["[Engine] " + warning], host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Quit_raises_Quitting_and_saves_the_preferences()
    {
        var quitting = 0;
        AppInfo.Quitting += () => quitting++;
        Preferences.SetInt("saved", 1);

        AppInfo.Quit();
        // The repeated call must not raise Quitting again.
        AppInfo.Quit();

        Assert.Equal(1, quitting);
        Assert.True(_host.Runtime.IsQuitRequested);
        Assert.True(File.Exists(_host.Runtime.Preferences.FilePath));
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_but_not_real_time()
    {
        _host.Frame(0.5);
        EngineTime.TimeScale = 0f;
        _host.Frame(0.25);

        Assert.Equal(2, EngineTime.FrameCount);
        Assert.Equal(0f, EngineTime.DeltaTime);
        Assert.Equal(0.25f, EngineTime.UnscaledDeltaTime);
        // Real time adds both frames, 0.5 + 0.25, although the second had a scale of zero.
        Assert.Equal(0.75, EngineTime.RealtimeSinceStartup, 6);
    }
}
