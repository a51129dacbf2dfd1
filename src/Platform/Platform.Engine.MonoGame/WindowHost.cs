using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Platform.Engine.Logging;
using Platform.Engine.UI.Input;
using Platform.Engine.UI.Rendering;
using Platform.Engine.UI.Stage;

namespace Platform.Engine.MonoGame;

/// <summary>
/// The window: runs the frame loop at the frame-rate cap, feeds the mouse to the UI as a touch,
/// draws the UI's draw list and, while nothing on screen changes, skips drawing. A screen on
/// which nothing changes, animates or waits sleeps between frames until something is due (the
/// engine's <see cref="EngineRuntime.TimeUntilWorkDue"/>): a timed wait, a post to the main
/// thread, input or a window event wakes it at once, so an idle screen costs next to nothing.
/// Works headless with SDL_VIDEODRIVER=offscreen.
/// </summary>
public sealed class WindowHost : Game
{
    /// <summary>How often a hidden or minimised window that sleeps looks at its events.</summary>
    private static readonly TimeSpan AwayEventLook = TimeSpan.FromMilliseconds(250);

    private readonly WindowHostOptions _options;
    private readonly Func<IReadOnlyList<SceneObject>> _roots;
    private readonly Action? _frame;
    private readonly GraphicsDeviceManager _graphics;
    private FontLibrary? _fonts;
    private DrawListRenderer? _renderer;
    private int _framesRun;
    private bool _screenshotWritten;
    private bool _mustDraw = true;
    private int _lastWheel;
    private readonly EngineRuntime? _runtime;
    private readonly List<SceneObject> _sceneRoots = new();
    private PointerState _pointerState;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly double _frameSeconds;
    private double _nextFrameAt;
    private SdlEventWaiter? _events;
    private bool _eventsPending;

    /// <param name="options">How the window opens and runs.</param>
    /// <param name="roots">The scene roots the UI is drawn from, asked every frame.</param>
    /// <param name="frame">The engine's frame, run before the UI stage.</param>
    public WindowHost(WindowHostOptions options, Func<IReadOnlyList<SceneObject>> roots, Action? frame = null)
    {
        _options = options;
        _roots = roots;
        _frame = frame;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = false,
        };
        Window.AllowUserResizing = true;
        Window.Title = options.Title;
        IsMouseVisible = true;
        // The host paces frames itself with one sleep per frame: the framework's fixed-step loop
        // wakes every millisecond while it waits, which keeps an idle screen's CPU use high.
        IsFixedTimeStep = false;
        // Nor does it sleep on its own while the window is in the background: the host's sleep
        // wakes for what is due, a fixed one would delay every wake.
        InactiveSleepTime = TimeSpan.Zero;
        _frameSeconds = 1.0 / Math.Max(1, options.FrameRateCap);
        Window.ClientSizeChanged += (_, _) => OnResized();
    }

    /// <summary>
    /// A window over an engine: each frame ticks the engine, whose frame stages run the UI over
    /// the active and persistent scenes, so pointer handlers run on the main thread inside the frame.
    /// </summary>
    public WindowHost(WindowHostOptions options, EngineRuntime runtime)
        : this(options, () => [], runtime.Tick)
    {
        _runtime = runtime;
        _roots = RuntimeRoots;
        runtime.AddFrameStage(RunUi);
    }

    public UiSystem Ui { get; } = new();

    /// <summary>When set, used instead of the mouse (tests drive the pointer).</summary>
    public PointerState? PointerOverride { get; set; }

    /// <summary>Frames drawn since the start (skipped frames not counted).</summary>
    public int FramesDrawn { get; private set; }

    public int BackBufferWidth => GraphicsDevice.PresentationParameters.BackBufferWidth;

    public int BackBufferHeight => GraphicsDevice.PresentationParameters.BackBufferHeight;

    /// <summary>Renders the current draw list offscreen and returns its pixels, RGBA, row by row.</summary>
    public byte[] CapturePixels(out int width, out int height)
    {
        width = BackBufferWidth;
        height = BackBufferHeight;
        using var target = RenderOffscreen(width, height);
        var pixels = new byte[width * height * 4];
        target.GetData(pixels);
        return pixels;
    }

    /// <summary>Renders the current draw list offscreen and writes it as a PNG.</summary>
    public void SaveScreenshot(string path)
    {
        var width = BackBufferWidth;
        var height = BackBufferHeight;
        using var target = RenderOffscreen(width, height);
        // Written whole or not at all, so a failed write leaves no half picture under the name.
        Platform.Engine.Storage.AtomicFile.Write(path, file => target.SaveAsPng(file, width, height));
    }

    protected override void LoadContent()
    {
        _fonts = FontLibrary.Load(_options.FontFolder);
        UiFonts.Install(_fonts);
        _renderer = new DrawListRenderer(GraphicsDevice, _fonts);
        _events = SdlEventWaiter.For(Window.Handle);
    }

    protected override void Update(GameTime gameTime)
    {
        Pace();

        // No frame runs once the application has quit (a quit posted while the loop waited, or
        // the update the framework may still run after an exit): quit handlers have run, and
        // the application's code must not go on as if it had not.
        if (_runtime is { IsQuitRequested: true })
        {
            Exit();
            return;
        }

        _pointerState = ReadPointer();

        try
        {
            _frame?.Invoke();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }

        if (_runtime is null)
        {
            RunUi();
        }
        else if (_runtime.IsQuitRequested)
        {
            Exit();
            return;
        }
        _framesRun++;
        // The framework may run one more update before the exit takes effect: one picture only.
        var screenshotDue = _options.ScreenshotPath is not null && !_screenshotWritten && _framesRun >= _options.ScreenshotFrames;
        if (screenshotDue)
        {
            _screenshotWritten = true;
            SaveScreenshot(_options.ScreenshotPath!);
            EngineLog.Info($"[Desktop] Wrote {_options.ScreenshotPath} after {_framesRun} frames.");
            Exit();
            return;
        }

        if (!Ui.DrawList.Changed && !_mustDraw)
        {
            SuppressDraw();
        }

        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        _renderer!.Draw(Ui.DrawList, BackBufferWidth, BackBufferHeight);
        _mustDraw = false;
        FramesDrawn++;
        base.Draw(gameTime);
    }

    /// <summary>Follows the window's new size with the back buffer, so the canvas rescales to it.</summary>
    private void OnResized()
    {
        _mustDraw = true;
        var bounds = Window.ClientBounds;
        if (bounds.Width > 0 && bounds.Height > 0
            && (bounds.Width != _graphics.PreferredBackBufferWidth || bounds.Height != _graphics.PreferredBackBufferHeight))
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
        }
    }

    /// <summary>Closing the window quits the application the same way a quit call does (quit handlers run, preferences are saved).</summary>
    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (_runtime is { IsQuitRequested: false })
        {
            AppInfo.Quit();
        }

        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        _events?.Dispose();
        _events = null;
        _renderer?.Dispose();
        UiFonts.Reset();
        _fonts?.Dispose();
    }

    /// <summary>Waits until the next frame is due at the frame-rate cap (the engine's, else the options').</summary>
    private void Pace()
    {
        if (_options.Unpaced)
        {
            return;
        }

        var frameSeconds = _runtime is { TargetFrameRate: > 0 } ? 1.0 / _runtime.TargetFrameRate : _frameSeconds;
        var now = _clock.Elapsed.TotalSeconds;
        var wait = _nextFrameAt - now;
        if (CanSleep() && _runtime!.TimeUntilWorkDue() is var due && (due == Timeout.InfiniteTimeSpan || due.TotalSeconds > wait))
        {
            SleepUntilDue(due);
            now = _clock.Elapsed.TotalSeconds;
            wait = _nextFrameAt - now;
        }

        if (wait > 0.0005)
        {
            // The engine's main thread runs what is posted to it meanwhile (awaits resuming).
            if (_runtime is null)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            else
            {
                _runtime.WaitForNextFrame(TimeSpan.FromSeconds(wait));
            }

            now = _clock.Elapsed.TotalSeconds;
        }

        // After a long stall start afresh rather than running frames back to back to catch up.
        _nextFrameAt = Math.Max(_nextFrameAt + frameSeconds, now);
    }

    /// <summary>
    /// Whether the screen may sleep past the next frame: the last frame changed nothing on it (a
    /// frame that did is followed by another, so layout that settles over frames settles), no
    /// redraw or screenshot is waiting, and no input or window event came since the last look,
    /// whether the window library read it in the sleep or in the framework's poll before this
    /// frame (a frame acts on it, and one more follows).
    /// </summary>
    private bool CanSleep()
    {
        NoteArrivedEvents();
        var eventsPending = _eventsPending;
        _eventsPending = false;
        return _runtime is { IsQuitRequested: false } && !eventsPending && !_mustDraw && !Ui.DrawList.Changed
            && (_options.ScreenshotPath is null || _screenshotWritten);
    }

    /// <summary>
    /// Sleeps until <paramref name="due"/> has passed or something arrives: posts run as they
    /// come and end the sleep, as input and window events do when the window's video driver can
    /// sleep in its event queue (offscreen, the engine's own wait; there are no events).
    /// </summary>
    private void SleepUntilDue(TimeSpan due)
    {
        var events = _events;
        if (events is not null && events.WindowAway)
        {
            // A hidden or minimised window's event wait polls: the engine's wait, with a look at
            // the window's events now and then, so it still comes back when it is shown again.
            events = null;
            due = due == Timeout.InfiniteTimeSpan || due > AwayEventLook ? AwayEventLook : due;
        }

        _runtime!.WaitForWork(due, events);
        NoteArrivedEvents();
    }

    /// <summary>
    /// Input or window events the window library has read since the last look, in a sleep or in
    /// the framework's poll before this frame (which empties the queue before the host looks):
    /// the frame after them acts on them, and one more follows; a window event also redraws.
    /// </summary>
    private void NoteArrivedEvents()
    {
        if (_events is not null)
        {
            var (input, window) = _events.TakeArrived();
            _eventsPending |= input;
            _mustDraw |= window;
        }
    }

    private void RunUi() => Ui.Run(_roots(), BackBufferWidth, BackBufferHeight, _pointerState);

    private List<SceneObject> RuntimeRoots()
    {
        _sceneRoots.Clear();
        _sceneRoots.AddRange(_runtime!.ActiveScene.Roots);
        _sceneRoots.AddRange(_runtime.PersistentScene.Roots);
        return _sceneRoots;
    }

    private RenderTarget2D RenderOffscreen(int width, int height)
    {
        var target = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        GraphicsDevice.SetRenderTarget(target);
        GraphicsDevice.Clear(Color.Black);
        _renderer!.Draw(Ui.DrawList, width, height);
        GraphicsDevice.SetRenderTarget(null);
        return target;
    }

    private PointerState ReadPointer()
    {
        if (PointerOverride is { } overridden)
        {
            return overridden;
        }

        var mouse = Mouse.GetState(Window);
        var wheel = mouse.ScrollWheelValue - _lastWheel;
        _lastWheel = mouse.ScrollWheelValue;
        return new PointerState(mouse.X, mouse.Y, IsActive && mouse.LeftButton == ButtonState.Pressed, wheel / 120f);
    }
}
