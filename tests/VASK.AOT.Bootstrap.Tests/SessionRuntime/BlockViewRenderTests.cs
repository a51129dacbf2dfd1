/*
 * Draws the restricted session dialog in an offscreen window and judges the result by layout
 * rectangles and pixel samples instead of a stored reference image. The constructor builds the
 * engine and then the window on top of it; the test shows the dialog, runs frames, captures the
 * pixels once and measures them with local helpers. Dispose closes the window, resets the shared
 * UI fonts and removes the data folder.
 */
using Platform.Engine;
using Platform.Engine.BuiltIn;
using Platform.Engine.MonoGame;
using Platform.Engine.Timing;
using Platform.Engine.UI;
using VASK.AOT.Bootstrap.Tests.BootView;

namespace VASK.AOT.Bootstrap.Tests.SessionRuntime;

/// <summary>
/// The session block dialog from its built-in template, drawn offscreen by the window backend
/// (540 x 960). Set BOOT_RENDER_DIR to keep the screenshot.
/// </summary>
[Collection(BootSceneUiCollection.Name)]
public sealed class BlockViewRenderTests : IDisposable
{
    /// <summary>
    /// A new GUID per test instance keeps runs from sharing stored data.
    /// </summary>
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "block-view-" + Guid.NewGuid().ToString("N"));
    private readonly EngineRuntime _runtime;
    private readonly WindowHost _window;

    public BlockViewRenderTests()
    {
        _runtime = new EngineRuntime(new EngineRuntimeOptions { Clock = new ManualEngineClock(), PersistentDataPath = _dataPath });
        // Must be set before the window is created, since SDL picks its video driver when video
        // starts. The variable applies to the whole process and is not restored.
        Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
        _window = new WindowHost(new WindowHostOptions { Width = 540, Height = 960, Unpaced = true }, _runtime);
    }

    public void Dispose()
    {
        _window.Dispose();
        UiFonts.Reset();
        if (Directory.Exists(_dataPath))
        {
            Directory.Delete(_dataPath, recursive: true);
        }
    }

    [Fact]
    public void TheRestrictedDialogShadesTheScreenAndDrawsItsTextsAndTwoButtons()
    {
        var view = VaskSessionBlockView.Create(BuiltInResources.LoadTemplate("VASK/SessionBlockView"));
        view.ShowRestricted("账号已被限制登录", "检测到异常行为，账号暂时无法登录。", "2027-01-02T04:00:00Z", () => { }, () => { });
        // The UTC time moves eight hours ahead: 04:00 becomes 12:00 on the same day.
        Assert.Contains("预计恢复时间：2027-01-02 12:00", view.BodyText);

        // Layout rectangles and pixels are read only after these frames have run.
        for (var i = 0; i < 3; i++)
        {
            _window.RunOneFrame();
        }

        // An unset or empty variable skips the screenshot; the assertions run either way.
        if (Environment.GetEnvironmentVariable("BOOT_RENDER_DIR") is { Length: > 0 } folder)
        {
            _window.SaveScreenshot(Path.Combine(folder, "session-block-restricted.png"));
        }

        var pixels = _window.CapturePixels(out var width, out var height);
        (int R, int G, int B) At(UiRect r, float fx, float fy)
        {
            // The fractions give a point within the rectangle, and clamping keeps the index inside
            // the buffer even at a fraction of 1 or for a rectangle partly off screen.
            var x = Math.Clamp((int)(r.X + (r.Width * fx)), 0, width - 1);
            var y = Math.Clamp((int)(r.Y + (r.Height * fy)), 0, height - 1);
            // Pixels lie row by row with four bytes each. At width 540, point (5, 9) starts at
            // byte (9 * 540 + 5) * 4 = 19460.
            var i = ((y * width) + x) * 4;
            return (pixels[i], pixels[i + 1], pixels[i + 2]);
        }

        int Count(UiRect r, Func<(int R, int G, int B), bool> test)
        {
            var n = 0;
            // The bounds are clipped to the image, so a rectangle wholly outside it counts zero
            // instead of throwing.
            for (var y = Math.Max(0, (int)r.Y); y < Math.Min(height, (int)(r.Y + r.Height)); y++)
            {
                for (var x = Math.Max(0, (int)r.X); x < Math.Min(width, (int)(r.X + r.Width)); x++)
                {
                    var i = ((y * width) + x) * 4;
                    n += test((pixels[i], pixels[i + 1], pixels[i + 2])) ? 1 : 0;
                }
            }

            return n;
        }

        // The paths are part of the template's contract: renaming a node makes the lookup fail
        // here.
        UiRect Rect(string path) => view.SceneObject.Root.FindChild(path)!.GetComponent<LayoutRect>()!.ScreenRect;

        var panel = Rect("Panel");
        var title = Rect("Panel/Title");
        var body = Rect("Panel/Body");
        var primary = Rect("Panel/Buttons/Primary");
        var secondary = Rect("Panel/Buttons/Secondary");
        var corner = At(new UiRect(0, 0, width, height), 0.01f, 0.01f);
        Assert.True(corner.R < 90 && corner.G < 90 && corner.B < 90, $"the shade darkens the screen outside the panel: {corner}");
        Assert.True(panel.Width > width / 2 && panel.Height > 150, $"panel {panel}");
        // The extra pixel tolerates rounding where the body meets the buttons.
        Assert.True(title.Y < body.Y && body.Y + body.Height <= primary.Y + 1, $"title {title}, body {body}, buttons {primary}");
        Assert.True(primary.Width > 60 && secondary.Width > 60 && Math.Abs(primary.Y - secondary.Y) < 1, "two buttons side by side");
        // Sampled at the middle, 2% below the panel's top edge, as the background to compare text
        // with.
        var panelColour = At(panel, 0.5f, 0.02f);
        // Sums the differences of the three channels, so both lighter and darker text counts. A
        // shift of 40 in each gives 120 and is not ink; 41 gives 123 and is.
        bool Ink((int R, int G, int B) p) => Math.Abs(p.R - panelColour.R) + Math.Abs(p.G - panelColour.G) + Math.Abs(p.B - panelColour.B) > 120;
        Assert.True(Count(title, Ink) > 200, "the title's glyphs draw");
        Assert.True(Count(body, Ink) > 600, "the message and the end-time line draw");
    }
}
