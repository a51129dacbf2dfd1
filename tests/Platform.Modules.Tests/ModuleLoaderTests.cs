/*
 * Checks how a compiled module is loaded from raw bytes, how its types are found by name and how
 * its static entry methods are called and awaited. Tests of entries take ModuleFixture.Entry from
 * the loaded fixture and use EntryInvoker in two steps, look-up and then invocation. Modules land
 * in the process's default load context, so the fixture assembly and its static state are shared
 * between tests, and none may count on a fresh copy.
 */
using System.Reflection;

namespace Platform.Modules.Tests;

public sealed class ModuleLoaderTests
{
    private static readonly string FixturePath = Path.Combine(AppContext.BaseDirectory, "fixtures", "ModuleFixture.dll");

    private static LoadedModule LoadFixture() => ModuleLoader.LoadModule(File.ReadAllBytes(FixturePath));

    [Fact]
    public void Loads_from_bytes_into_the_default_context_and_finds_types()
    {
        var module = LoadFixture();

        Assert.Equal("ModuleFixture", module.SimpleName);
        Assert.StartsWith("ModuleFixture, Version=", module.FullName);
        Assert.NotNull(module.FindType("ModuleFixture.Entry"));
        Assert.Null(module.FindType("ModuleFixture.Missing"));
        // The static look-up takes an assembly-qualified name and must give the very Type object
        // the module gives; a second copy of the assembly would have a type of the same name that
        // fails this check.
        Assert.Same(module.FindType("ModuleFixture.Entry"), ModuleLoader.FindType("ModuleFixture.Entry, ModuleFixture"));
        Assert.Equal(System.Runtime.Loader.AssemblyLoadContext.Default, System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(module.Assembly));
    }

    [Fact]
    public void Loading_the_same_image_again_returns_the_loaded_module()
    {
        var first = LoadFixture();
        var second = LoadFixture();
        // Each call reads the file into a new array, so the match has to come from the image's
        // content and not from the array reference.
        Assert.Same(first.Assembly, second.Assembly);
    }

    [Fact]
    public void A_different_image_with_a_loaded_name_is_refused_without_crashing()
    {
        // The loader's own assembly is loaded from a file; its image comes back as itself, and
        // the same image with another module version id is a different module of a loaded name.
        var bytes = File.ReadAllBytes(typeof(ModuleLoader).Assembly.Location);
        var same = ModuleLoader.LoadModule(bytes);
        Assert.Same(typeof(ModuleLoader).Assembly, same.Assembly);

        var tampered = TamperMvid(bytes, typeof(ModuleLoader).Assembly.ManifestModule.ModuleVersionId);
        var ex = Assert.Throws<ModuleLoadException>(() => ModuleLoader.LoadModule(tampered));
        Assert.Contains("Platform.Modules", ex.Message);
    }

    [Theory]
    [InlineData("Start", 1)]
    [InlineData("Nothing", 1)]
    [InlineData("Valued", 1)]
    public async Task Invokes_and_awaits_entries(string method, int expectedIncrement)
    {
        // Calls is static and outlives a single theory case, so the test compares with the value
        // read just before: from 2, an increment of 1 must give 3.
        var type = LoadFixture().FindType("ModuleFixture.Entry")!;
        var calls = (PropertyInfo)type.GetMember("Calls")[0];
        var before = (int)calls.GetValue(null)!;

        await EntryInvoker.InvokeAsync(EntryInvoker.FindPublicStaticMethod(type, method));

        Assert.Equal(before + expectedIncrement, (int)calls.GetValue(null)!);
    }

    [Theory]
    [InlineData("Throws", typeof(InvalidOperationException), "entry failed on purpose")]
    [InlineData("FaultedTask", typeof(TimeoutException), "entry task failed on purpose")]
    [InlineData("WithParameter", typeof(TargetParameterCountException), "takes 1 parameter")]
    public async Task Entry_failures_pass_through_unwrapped(string method, Type expected, string message)
    {
        var type = LoadFixture().FindType("ModuleFixture.Entry")!;
        // Look-up and invocation both run inside the lambda, so a failure of either is caught.
        // ThrowsAnyAsync also accepts derived types; the IsType check after it demands the exact
        // one, so a TargetInvocationException or AggregateException around the real error would
        // fail.
        var ex = await Assert.ThrowsAnyAsync<Exception>(() => EntryInvoker.InvokeAsync(EntryInvoker.FindPublicStaticMethod(type, method)));
        Assert.IsType(expected, ex);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Missing_and_overloaded_methods_are_refused_at_look_up()
    {
        var type = LoadFixture().FindType("ModuleFixture.Entry")!;
        var missing = Assert.Throws<MissingMethodException>(() => EntryInvoker.FindPublicStaticMethod(type, "Absent"));
        Assert.Contains("ModuleFixture.Entry.Absent", missing.Message);
        Assert.Throws<AmbiguousMatchException>(() => EntryInvoker.FindPublicStaticMethod(type, "Over"));
    }

    [Theory]
    [InlineData(new byte[0], MetadataLoadResult.Empty)]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, MetadataLoadResult.NotPortableExecutable)]
    public void Metadata_bytes_that_are_not_an_image_give_a_failure_code(byte[] bytes, MetadataLoadResult expected)
    {
        // Bad bytes come back as a code, not an exception, and an empty array is told apart from
        // eight bytes that form no image.
        Assert.Equal(expected, ModuleLoader.LoadSupplementaryMetadata(bytes, MetadataMode.SuperSet));
    }

    [Fact]
    public void Metadata_images_are_accepted_in_SuperSet_mode()
    {
        Assert.Equal(MetadataLoadResult.Ok, ModuleLoader.LoadSupplementaryMetadata(File.ReadAllBytes(typeof(object).Assembly.Location), MetadataMode.SuperSet));
        Assert.Equal(MetadataLoadResult.Ok, ModuleLoader.LoadSupplementaryMetadata(File.ReadAllBytes(FixturePath), MetadataMode.SuperSet));
    }

    /// <summary>
    /// Gives a copy of the image that differs in one byte of its module version id. The id is
    /// stored as 16 raw bytes in the order ToByteArray gives, so a plain byte search finds it. XOR
    /// with 0xFF flips all eight bits (0x3C becomes 0xC3), so the byte is sure to change while
    /// length and name stay; the caller's array is left alone.
    /// </summary>
    private static byte[] TamperMvid(byte[] image, Guid mvid)
    {
        var copy = (byte[])image.Clone();
        var pattern = mvid.ToByteArray();
        var at = copy.AsSpan().IndexOf(pattern);
        Assert.True(at >= 0, "the module version id must appear in the image");
        copy[at] ^= 0xFF;
        return copy;
    }
}
