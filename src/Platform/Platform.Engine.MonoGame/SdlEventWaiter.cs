using System.Reflection;
using System.Runtime.InteropServices;
using Platform.Engine.Threading;

namespace Platform.Engine.MonoGame;

/// <summary>
/// The window's sleep while nothing is due: the main thread waits in the window library's event
/// queue, so input and window events end it at once, and a post to the main thread from another
/// thread ends it by pushing an event of its own. Only with a video driver whose event wait
/// really sleeps and can be woken from another thread (a desktop's display server): the others
/// would poll every millisecond, so the engine's own wait is used there (offscreen there are no
/// events to wait for).
/// </summary>
internal sealed class SdlEventWaiter : IMainThreadWaiter
{
    private const string Library = "SDL2";
    private const int PeekEvent = 1;
    private const uint WindowEvent = 0x200;

    // Below the window library's own poll marker (0x7F00) and the user events.
    private const uint LastSystemEvent = 0x7EFF;
    private const uint WindowHidden = 0x8;
    private const uint WindowMinimized = 0x40;

    private static readonly string[] WakingDrivers = ["x11", "wayland", "windows", "cocoa"];

    private readonly IntPtr _window;
    private readonly uint _wakeEvent;

    static SdlEventWaiter() => NativeLibrary.SetDllImportResolver(typeof(SdlEventWaiter).Assembly, Resolve);

    private SdlEventWaiter(IntPtr window, uint wakeEvent)
    {
        _window = window;
        _wakeEvent = wakeEvent;
    }

    /// <summary>What waits in the event queue besides wakes: any input or window event, and window events alone.</summary>
    public static (bool Input, bool Window) PendingEvents()
    {
        var window = PeepEvents(IntPtr.Zero, 0, PeekEvent, WindowEvent, WindowEvent) > 0;
        var any = PeepEvents(IntPtr.Zero, 0, PeekEvent, 0, LastSystemEvent) > 0;
        return (any, window);
    }

    /// <summary>True while the window is hidden or minimised: the library's wait polls then, so the engine's is used.</summary>
    public bool WindowAway => (GetWindowFlags(_window) & (WindowHidden | WindowMinimized)) != 0;

    /// <summary>A waiter for the window when its video driver can sleep in its event wait; else none. Call on the main thread.</summary>
    public static SdlEventWaiter? For(IntPtr window)
    {
        try
        {
            var driver = Marshal.PtrToStringUTF8(GetCurrentVideoDriver());
            if (window == IntPtr.Zero || driver is null || !WakingDrivers.Contains(driver, StringComparer.OrdinalIgnoreCase))
            {
                return null;
            }

            var wakeEvent = RegisterEvents(1);
            return wakeEvent == uint.MaxValue ? null : new SdlEventWaiter(window, wakeEvent);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public void Wait(TimeSpan limit)
    {
        var milliseconds = limit == Timeout.InfiniteTimeSpan ? -1 : (int)Math.Min(int.MaxValue, Math.Ceiling(limit.TotalMilliseconds));
        if (milliseconds != 0)
        {
            // Without an event to fill in the event stays queued for the framework's own poll.
            _ = WaitEventTimeout(IntPtr.Zero, milliseconds);
        }
    }

    public void Wake()
    {
        var wake = new SdlEvent { Type = _wakeEvent };
        // A full queue wakes the wait by itself.
        _ = PushEvent(ref wake);
    }

    /// <summary>The window library MonoGame ships and has loaded, under its file name on each system.</summary>
    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (name != Library)
        {
            return IntPtr.Zero;
        }

        string[] candidates = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2-2.0.so", "libSDL2.so"];
        foreach (var candidate in candidates)
        {
            if (NativeLibrary.TryLoad(candidate, assembly, searchPath, out var handle))
            {
                return handle;
            }
        }

        return IntPtr.Zero;
    }

    [DllImport(Library, EntryPoint = "SDL_GetCurrentVideoDriver")]
    private static extern IntPtr GetCurrentVideoDriver();

    [DllImport(Library, EntryPoint = "SDL_RegisterEvents")]
    private static extern uint RegisterEvents(int count);

    [DllImport(Library, EntryPoint = "SDL_WaitEventTimeout")]
    private static extern int WaitEventTimeout(IntPtr sdlEvent, int timeout);

    [DllImport(Library, EntryPoint = "SDL_PushEvent")]
    private static extern int PushEvent(ref SdlEvent sdlEvent);

    [DllImport(Library, EntryPoint = "SDL_PeepEvents")]
    private static extern int PeepEvents(IntPtr events, int count, int action, uint minType, uint maxType);

    [DllImport(Library, EntryPoint = "SDL_GetWindowFlags")]
    private static extern uint GetWindowFlags(IntPtr window);

    /// <summary>The library's event union (56 bytes); a wake fills in only its type.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 56)]
    private struct SdlEvent
    {
        public uint Type;
    }
}
