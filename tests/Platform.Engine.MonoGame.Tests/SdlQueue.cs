using System.Reflection;
using System.Runtime.InteropServices;

namespace Platform.Engine.MonoGame.Tests;

/// <summary>
/// The window library's event queue as the tests reach it: the render host steps frames without
/// the framework's poll, so the tests empty the queue themselves, and they stand in for input by
/// queuing an event of its type.
/// </summary>
internal static class SdlQueue
{
    public const uint MouseButtonDown = 0x401;

    private const string Library = "SDL2";

    static SdlQueue() => NativeLibrary.SetDllImportResolver(typeof(SdlQueue).Assembly, Resolve);

    /// <summary>Drops every queued event, as the framework's poll takes them before each of its frames.</summary>
    public static void Discard() => FlushEvents(0, uint.MaxValue);

    /// <summary>Queues an event of <paramref name="type"/> and nothing else in it.</summary>
    public static void Push(uint type)
    {
        var sdlEvent = new SdlEvent { Type = type };
        Assert.Equal(1, PushEvent(ref sdlEvent));
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (name != Library)
        {
            return IntPtr.Zero;
        }

        foreach (var candidate in new[] { "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2-2.0.so.0", "libSDL2.so" })
        {
            if (NativeLibrary.TryLoad(candidate, assembly, searchPath, out var handle))
            {
                return handle;
            }
        }

        return IntPtr.Zero;
    }

    [DllImport(Library, EntryPoint = "SDL_FlushEvents")]
    private static extern void FlushEvents(uint minType, uint maxType);

    [DllImport(Library, EntryPoint = "SDL_PushEvent")]
    private static extern int PushEvent(ref SdlEvent sdlEvent);

    [StructLayout(LayoutKind.Sequential, Size = 56)]
    private struct SdlEvent
    {
        public uint Type;
    }
}
