using Platform.Engine;
using TestSupport;

namespace Platform.Content.Tests;

/// <summary>The content manager is the engine's: engines side by side, and code under none, each see their own packages.</summary>
public sealed class ContentManagerTests
{
    [Fact]
    public async Task A_package_registered_under_one_engine_is_unknown_to_another_and_to_code_under_none()
    {
        var seen = await Task.WhenAll(
            Flows.UnderEngine(new EngineRuntimeOptions(), () =>
            {
                ContentManager.Initialize();
                var package = ContentManager.CreatePackage("Shared name");
                ContentManager.SetDefaultPackage(package);
                return ContentManager.FindPackage("Shared name") == package && ContentManager.DefaultPackage == package;
            }),
            Flows.UnderEngine(new EngineRuntimeOptions(), () => ContentManager.IsInitialized || ContentManager.HasPackage("Shared name") || ContentManager.DefaultPackage is not null));

        Assert.Equal([true, false], seen);
        Assert.False(await Flows.UnderNoEngine(() => ContentManager.HasPackage("Shared name")));

        // A second engine may register the same name again: its registry starts empty.
        Assert.True(await Flows.UnderEngine(new EngineRuntimeOptions(), () =>
        {
            ContentManager.Initialize();
            return ContentManager.CreatePackage("Shared name").Name == "Shared name";
        }));
    }
}
