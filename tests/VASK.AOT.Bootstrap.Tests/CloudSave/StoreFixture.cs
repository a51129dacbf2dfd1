using TestSupport;

namespace VASK.AOT.Bootstrap.Tests.CloudSave;

/// <summary>A store on its own persistent data folder with a fixed clock, initialised and unbound.</summary>
internal sealed class StoreFixture : IDisposable
{
    public static readonly DateTimeOffset Now = new(2024, 5, 6, 7, 8, 9, 999, TimeSpan.Zero);

    private readonly TempFolder _folder = new();

    public StoreFixture(bool initialize = true)
    {
        Runtime = new VaskTapCloudSaveRuntime(_folder.Path, new FixedClock(Now));
        if (initialize)
        {
            Runtime.InitializeStore();
        }
    }

    public VaskTapCloudSaveRuntime Runtime { get; }

    public string Root => _folder.Path;

    public string File(params string[] parts) => _folder.File(parts);

    /// <summary>A second component on the same folder, as after a restart.</summary>
    public VaskTapCloudSaveRuntime Restart()
    {
        var runtime = new VaskTapCloudSaveRuntime(_folder.Path, new FixedClock(Now));
        runtime.InitializeStore();
        return runtime;
    }

    public void Dispose() => _folder.Dispose();

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
