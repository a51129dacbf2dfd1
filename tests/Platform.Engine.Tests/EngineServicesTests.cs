/*
 * Runs small pieces of code through Flows.UnderEngine, with options that set one service, or
 * through Flows.UnderNoEngine, and compares what they saw. The code under test goes through the
 * same static members (EngineLog, BuiltInResources, EngineRandom, UiFonts) in either case, so
 * differing results come from the engine it runs under. The resources and font tests also read the
 * process-wide value before and after, to show that a change made under an engine did not leak.
 */
using Platform.Engine.BuiltIn;
using Platform.Engine.Logging;
using Platform.Engine.Randomness;
using Platform.Engine.UI.Rendering;
using TestSupport;

namespace Platform.Engine.Tests;

/// <summary>
/// The log's sinks, the built-in resources folder, the random source and the fonts an engine's
/// options name are its own: code running under it uses them, code under another engine or
/// under none never sees them.
/// </summary>
public sealed class EngineServicesTests : IDisposable
{
    private readonly string _folder = TestFiles.NewFolder("engine-services");

    public void Dispose() => TestFiles.DeleteFolder(_folder);

    [Fact]
    public async Task Each_engine_logs_to_its_own_sinks_and_code_under_no_engine_reaches_neither()
    {
        var first = new CapturingLogSink();
        var second = new CapturingLogSink();

        // The three flows may overlap, so a sink list held in one plain static would let a line
        // reach the wrong sink. The exact lists compared below also catch "beside them" turning up
        // in either engine.
        await Task.WhenAll(
            Flows.UnderEngine(new EngineRuntimeOptions { LogSinks = [first] }, () => EngineLog.Warning("first")),
            Flows.UnderEngine(new EngineRuntimeOptions { LogSinks = [second] }, () => EngineLog.Warning("second")),
            Flows.UnderNoEngine(() => EngineLog.Info("beside them")));

        Assert.Equal([(LogLevel.Warning, "first")], first.Lines);
        Assert.Equal([(LogLevel.Warning, "second")], second.Lines);
    }

    [Fact]
    public async Task Each_engine_reads_its_own_resources_folder_and_a_change_to_it_stays_its_own()
    {
        TestFiles.Write(_folder, "a/Note.json", "a");
        TestFiles.Write(_folder, "b/Note.json", "b");
        // Read before an engine assigns Root, so that it can serve as the value to return to.
        var processRoot = await Flows.UnderNoEngine(() => BuiltInResources.Root);

        var (first, moved) = await Flows.UnderEngine(new EngineRuntimeOptions { BuiltInResourcesRoot = Path.Combine(_folder, "a") }, () =>
        {
            var before = BuiltInResources.LoadText("Note");
            // Takes effect at once for the rest of this flow: the same name read "a" before and
            // reads "b" after.
            BuiltInResources.Root = Path.Combine(_folder, "b");
            return (before, BuiltInResources.LoadText("Note"));
        });
        var second = await Flows.UnderEngine(new EngineRuntimeOptions { BuiltInResourcesRoot = Path.Combine(_folder, "b") }, () => BuiltInResources.LoadText("Note"));

        Assert.Equal(("a", "b", "b"), (first, moved, second));
        Assert.Equal(processRoot, await Flows.UnderNoEngine(() => BuiltInResources.Root));
        // An engine whose options name no folder falls back to the process-wide one, which the
        // assignment above must not have moved.
        Assert.Equal(processRoot, await Flows.UnderEngine(new EngineRuntimeOptions(), () => BuiltInResources.Root));
    }

    [Fact]
    public async Task An_engine_draws_from_its_own_random_source()
    {
        var drawn = await Flows.UnderEngine(new EngineRuntimeOptions { RandomSource = new Constant(0.25f) }, () => (EngineRandom.Value, EngineRandom.Range(0f, 8f)));
        var processSource = await Flows.UnderNoEngine(() => EngineRandom.Source);

        // Both draws give 0.25. Had the range been computed from Value, it would have been 0.25 *
        // 8 = 2, so the call must reach the source's own Range.
        Assert.Equal((0.25f, 0.25f), drawn);
        Assert.IsNotType<Constant>(processSource);
    }

    [Fact]
    public async Task Fonts_installed_under_an_engine_with_its_own_stay_its_own_and_get_a_new_version()
    {
        var processVersion = await Flows.UnderNoEngine(() => UiFonts.Version);
        var wide = new FixedAdvanceFontMetrics();

        var (given, installed, before, after) = await Flows.UnderEngine(new EngineRuntimeOptions { FontMetrics = new FixedAdvanceFontMetrics() }, () =>
        {
            var given = UiFonts.Metrics;
            var before = UiFonts.Version;
            UiFonts.Install(wide);
            return (given, UiFonts.Metrics, before, UiFonts.Version);
        });

        Assert.IsType<FixedAdvanceFontMetrics>(given);
        Assert.Same(wide, installed);
        // The version has to differ both from the engine's earlier one and from the process's, so
        // equal versions cannot stand for different metrics here.
        Assert.NotEqual(before, after);
        Assert.NotEqual(processVersion, after);
        Assert.Equal(processVersion, await Flows.UnderNoEngine(() => UiFonts.Version));
    }

    /// <summary>
    /// Ignores the bounds it is given, so a result shows whether the engine passed the call through
    /// or worked it out itself.
    /// </summary>
    private sealed class Constant(float value) : IRandomSource
    {
        public float Value => value;

        public int Range(int minInclusive, int maxExclusive) => minInclusive;

        public float Range(float minInclusive, float maxInclusive) => value;
    }
}
