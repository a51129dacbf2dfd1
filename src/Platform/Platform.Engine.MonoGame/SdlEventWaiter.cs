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
/// events to wait for). It also notes every input and window event as the library queues it
/// (an event watch), wherever the main thread is then: the framework's poll takes the events
/// out of the queue before the host decides whether to sleep, so what the queue holds at that
/// moment cannot tell whether input has come that no frame has acted on yet.
/// </summary>
internal sealed class SdlEventWaiter : IMainThreadWaiter, IDisposable
{
    private const string Library = "SDL2";
    private const uint WindowEvent = 0x200;

    // Below the window library's own poll marker (0x7F00) and the user events.
    private const uint LastSystemEvent = 0x7EFF;
    private const uint WindowHidden = 0x8;
    private const uint WindowMinimized = 0x40;
    private const int InputArrived = 1;
    private const int WindowEventArrived = 2;

    private static readonly string[] WakingDrivers = ["x11", "wayland", "windows", "cocoa"];

    private readonly IntPtr _window;
    private readonly uint _wakeEvent;

    // Kept alive here while the library holds a pointer to it.
    private readonly EventWatch _watch;
    private int _arrived;
    private bool _disposed;

    static SdlEventWaiter() => NativeLibrary.SetDllImportResolver(typeof(SdlEventWaiter).Assembly, Resolve);

    private SdlEventWaiter(IntPtr window, uint wakeEvent)
    {
        _window = window;
        _wakeEvent = wakeEvent;
        _watch = OnEventQueued;
        AddEventWatch(_watch, IntPtr.Zero);
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventWatch(IntPtr userData, IntPtr sdlEvent);

    /// <summary>
    /// Takes what came since the last call: any input or window event, and window events alone
    /// (wakes are not counted). Events the library read while the main thread slept count, and
    /// so do those it read in the framework's poll.
    /// </summary>
    public (bool Input, bool Window) TakeArrived()
    {
        var arrived = Interlocked.Exchange(ref _arrived, 0);
        return ((arrived & InputArrived) != 0, (arrived & WindowEventArrived) != 0);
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

            return OnAnyDriver(window);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// A waiter whatever the video driver: on one whose event wait polls (offscreen) it keeps a
    /// wake the same way, in the event queue, only less cheaply. Call on the main thread.
    /// </summary>
    internal static SdlEventWaiter? OnAnyDriver(IntPtr window)
    {
        var wakeEvent = RegisterEvents(1);
        return wakeEvent == uint.MaxValue ? null : new SdlEventWaiter(window, wakeEvent);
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

    /// <summary>Ends the event watch; call on the main thread before the window library is shut down.</summary>
    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            DelEventWatch(_watch, IntPtr.Zero);
        }
    }

    public void Wake()
    {
        var wake = new SdlEvent { Type = _wakeEvent };
        // A full queue wakes the wait by itself.
        _ = PushEvent(ref wake);
    }

    /// <summary>Called by the library for every event it queues, on the thread that queues it (the main thread's pump, or another thread's push).</summary>
    private int OnEventQueued(IntPtr userData, IntPtr sdlEvent)
    {
        // The event's type is its first field; wakes are user events, above the system's.
        var type = (uint)Marshal.ReadInt32(sdlEvent);
        if (type <= LastSystemEvent)
        {
            Interlocked.Or(ref _arrived, type == WindowEvent ? InputArrived | WindowEventArrived : InputArrived);
        }

        // Only watched: the event stays queued for the framework's poll.
        return 1;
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

    [DllImport(Library, EntryPoint = "SDL_AddEventWatch")]
    private static extern void AddEventWatch(EventWatch watch, IntPtr userData);

    [DllImport(Library, EntryPoint = "SDL_DelEventWatch")]
    private static extern void DelEventWatch(EventWatch watch, IntPtr userData);

    [DllImport(Library, EntryPoint = "SDL_GetWindowFlags")]
    private static extern uint GetWindowFlags(IntPtr window);

    /// <summary>The library's event union (56 bytes); a wake fills in only its type.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 56)]
    private struct SdlEvent
    {
        public uint Type;
    }
}
