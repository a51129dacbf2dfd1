/*
 * Checks what the preference store keeps on disk. Values set through the static Preferences are
 * saved and read back by a second PreferencesStore on the same path, a save that cannot write must
 * leave the directory as it was, and text that does not parse must end up in a side file. xUnit
 * builds a new instance of the class for each test, so each gets its own EngineHost, disposed when
 * the test ends.
 */
using Platform.Engine.Storage;
using Platform.Engine.Tests.Fixtures;

namespace Platform.Engine.Tests.Storage;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Preferences_survive_a_restart_of_the_store()
    {
        Preferences.SetInt("count", 3);
        Preferences.SetFloat("volume", 0.7f);
        Preferences.SetString("name", "玩家");
        Preferences.SetString("gone", "x");
        Preferences.DeleteKey("gone");
        Assert.True(Preferences.Save());

        // This store has only the file to read from, so the asserts see what Save wrote and not
        // values held in memory.
        var reopened = new PreferencesStore(_host.Runtime.Preferences.FilePath);

        Assert.Equal(3, reopened.GetInt("count"));
        Assert.Equal(0.7f, reopened.GetFloat("volume"));
        Assert.Equal("玩家", reopened.GetString("name"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal(9, reopened.GetInt("absent", 9));
        Assert.Equal(0, reopened.GetInt("name")); // a text is not an integer
    }

    [Fact]
    public void A_failed_write_leaves_the_previous_file_intact()
    {
        // A name the file system takes, but one so long that its temporary file's name is not.
        var path = Path.Combine(_host.DataPath, new string('p', 230) + ".json");
        // File.WriteAllText does not create missing directories.
        Directory.CreateDirectory(_host.DataPath);
        const string before = "{\"level\":{\"int\":1}}";
        File.WriteAllText(path, before);
        var store = new PreferencesStore(path);

        store.SetInt("level", 2);
        Assert.False(store.Save());

        Assert.Equal(before, File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(_host.DataPath));
        // The first store still holds 2 in memory; a new one must load the 1 on disk.
        Assert.Equal(1, new PreferencesStore(path).GetInt("level"));
    }

    [Fact]
    public void An_unreadable_file_starts_empty_and_is_kept_aside()
    {
        var path = Path.Combine(_host.DataPath, "broken.json");
        Directory.CreateDirectory(_host.DataPath);
        File.WriteAllText(path, "{ not json");

        var store = new PreferencesStore(path);

        Assert.False(store.HasKey("anything"));
        Assert.Equal("{ not json", File.ReadAllText(path + ".unreadable"));
    }
}
