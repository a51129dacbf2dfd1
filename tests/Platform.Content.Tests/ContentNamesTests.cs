/*
 * Pins down which relative paths ContentNames accepts. Folders joined by forward slashes pass,
 * while dot segments, rooted paths, empty segments, backslashes, colons, a leading space, a
 * trailing dot and the empty string are refused.
 */
using Platform.Content.Manifests;

namespace Platform.Content.Tests;

public sealed class ContentNamesTests
{
    [Theory]
    [InlineData("Configs/VaskGameAccessConfig", true)]
    [InlineData("HotfixDll_QEN.Game.Hotfix.dll", true)]
    [InlineData("AOT_mscorlib.dll", true)]
    [InlineData("../x", false)]
    [InlineData("a/../b", false)]
    [InlineData("./a", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a//b", false)]
    [InlineData("a\\..\\b", false)]
    [InlineData("C:x", false)]
    [InlineData(" a", false)]
    [InlineData("a.", false)]
    [InlineData("", false)]
    public void Paths_that_could_leave_their_folder_are_refused(string path, bool safe) => Assert.Equal(safe, ContentNames.IsSafePath(path));

    [Fact]
    public void Combine_refuses_a_name_with_a_separator()
    {
        // Combine takes a single file name, so it is stricter than IsSafePath, which lets
        // "Configs/VaskGameAccessConfig" through.
        Assert.Throws<ContentException>(() => ContentNames.Combine(Path.GetTempPath(), "a/b"));
        Assert.StartsWith(Path.GetFullPath(Path.GetTempPath()), ContentNames.Combine(Path.GetTempPath(), "a.bin"), StringComparison.Ordinal);
    }
}
