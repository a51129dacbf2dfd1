/*
 * Checks that AtomicFile.Write replaces a file as a whole or leaves it alone, using real files in
 * a folder made for each test case. Faults maps a description to a write that must fail, and
 * FaultNames feeds the descriptions to the failure test, which compares Snapshot texts from before
 * and after. The other tests cover content and file mode, the clean-up of temporary files left by
 * earlier writes, and the error FolderFlush gives.
 */
using System.Text;
using Platform.Engine.Storage;
using TestSupport;

namespace Platform.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = TestFiles.NewFolder("atomic-file");

    // Each fault writes into the folder the failure test prepares (see there).
    private static readonly Dictionary<string, Action<string>> Faults = new()
    {
        ["the content fails half-way"] = folder => AtomicFile.Write(Path.Combine(folder, "record.json"), stream => { stream.Write("{\"half"u8); throw new InvalidOperationException("serializer failed"); }),
        ["the temporary file cannot be named"] = folder => AtomicFile.Write(Path.Combine(folder, LongName), "new"u8),
        ["the caller's install step fails"] = folder => AtomicFile.Write(Path.Combine(folder, "record.json"), "new"u8, install: (_, _) => throw new IOException("no swap")),
        ["the target is a folder with a file in it"] = folder => AtomicFile.Write(Path.Combine(folder, "taken"), "new"u8),
    };

    /// <summary>
    /// The theory receives only the names and looks the actions up itself, so each case is listed
    /// under a readable description.
    /// </summary>
    public static TheoryData<string> FaultNames => new(Faults.Keys);

    // A name the file system takes, but so long that its temporary file's name is refused.
    private static string LongName => new('n', 230);

    public void Dispose() => TestFiles.DeleteFolder(_folder);

    [Theory]
    [InlineData(AtomicWriteOptions.None)]
    [InlineData(AtomicWriteOptions.UserOnly)]
    [InlineData(AtomicWriteOptions.FlushFolder)]
    [InlineData(AtomicWriteOptions.UserOnly | AtomicWriteOptions.FlushFolder)]
    public void A_new_or_existing_file_gets_exactly_the_content_and_the_mode_asked_for(AtomicWriteOptions options)
    {
        // The subfolder does not exist yet, so the first write has to create it.
        var path = Path.Combine(_folder, "deeper", "record.json");
        var plain = Path.Combine(_folder, "deeper", "plain.json");

        AtomicFile.Write(path, "old"u8, options);
        // Must follow the first write, which makes the folder. Its mode is what this system gives
        // an ordinary new file, and so serves as the yardstick below.
        File.WriteAllText(plain, "made the ordinary way");
        if (!OperatingSystem.IsWindows())
        {
            // A file an older version left readable by others is not left so.
            File.SetUnixFileMode(path, File.GetUnixFileMode(plain));
        }

        AtomicFile.Write(path, stream => stream.Write(Encoding.UTF8.GetBytes("{\"name\":\"玩家\"}")), options);

        Assert.Equal("{\"name\":\"玩家\"}", File.ReadAllText(path));
        // Exactly these two names: a temporary file left behind by either write would show up as a
        // third.
        Assert.Equal(["plain.json", "record.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        if (!OperatingSystem.IsWindows())
        {
            // UserOnly asks for reading and writing by the owner alone; otherwise the file must
            // look like one made the ordinary way.
            var expected = (options & AtomicWriteOptions.UserOnly) != 0 ? UnixFileMode.UserRead | UnixFileMode.UserWrite : File.GetUnixFileMode(plain);
            Assert.Equal(expected, File.GetUnixFileMode(path));
        }
    }

    [Theory]
    [MemberData(nameof(FaultNames))]
    public void A_failed_write_throws_and_leaves_every_file_as_it_was(string fault)
    {
        AtomicFile.Write(Path.Combine(_folder, "record.json"), "old"u8);
        // 230 characters fit the usual limit of 255 for a file name, but the 32 digits of a GUID
        // alone bring it to 262, so the temporary file is refused.
        TestFiles.Write(_folder, LongName, "old");
        // The file inside keeps the folder from being empty, so it cannot simply be replaced by a
        // file.
        TestFiles.Write(_folder, Path.Combine("taken", "inside"), "old");
        var before = Snapshot();

        var error = Record.Exception(() => Faults[fault](_folder));

        Assert.True(error is IOException or InvalidOperationException, $"{fault}: {error}");
        // The snapshot covers every file in the folder, so a stray temporary file fails this just
        // as changed content does.
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void Only_temporary_files_of_killed_writes_of_that_path_are_removed()
    {
        var path = Path.Combine(_folder, "record.json");
        // The "N" format gives 32 lowercase hex digits without dashes, the form in which a write
        // names its temporary file.
        var leftover = path + AtomicFile.TemporaryMarker + Guid.NewGuid().ToString("N");
        // Near misses that must stay: the first has no GUID, the second has its digits in upper
        // case, and the third belongs to another target.
        string[] others =
        [
            path + AtomicFile.TemporaryMarker + "not-a-guid",
            path + AtomicFile.TemporaryMarker + Guid.NewGuid().ToString("N").ToUpperInvariant(),
            Path.Combine(_folder, "other.json" + AtomicFile.TemporaryMarker + Guid.NewGuid().ToString("N")),
        ];
        foreach (var file in others.Append(leftover))
        {
            TestFiles.Write(file, "{\"tor"u8.ToArray());
        }

        string[] seenByTheInnerWrite = [];
        AtomicFile.Write(path, stream =>
        {
            stream.Write("outer"u8);
            // A second write of the path while this one runs (another thread, say) must not take
            // this write's temporary file for a leftover.
            AtomicFile.Write(path, "inner"u8);
            // Taken while the outer write is still open. The pattern also matches the two near
            // misses of this path, so the check below filters with IsTemporaryFileOf.
            seenByTheInnerWrite = Directory.GetFiles(_folder, "record.json" + AtomicFile.TemporaryMarker + "*");
        });

        // The one match is the outer write's own file: the leftover is already gone, and the inner
        // write has cleared away its own.
        Assert.Single(seenByTheInnerWrite, name => AtomicFile.IsTemporaryFileOf(path, name));
        // The outer write finishes last, so its content replaces "inner".
        Assert.Equal("outer", File.ReadAllText(path));
        Assert.False(File.Exists(leftover));
        Assert.All(others, file => Assert.True(File.Exists(file), file));
    }

    [Fact]
    public void A_folder_that_cannot_be_flushed_is_named_in_the_error()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // Never created, so there is no folder to open.
        var missing = Path.Combine(_folder, "missing");

        var error = Assert.Throws<IOException>(() => FolderFlush.Flush(missing));

        Assert.Contains(missing, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// One entry for each file at any depth, with its relative path and content. They are sorted
    /// because the file system promises no order, and empty folders do not show.
    /// </summary>
    private string Snapshot() => string.Join("\n", Directory.GetFiles(_folder, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal)
        .Select(file => Path.GetRelativePath(_folder, file) + ": " + File.ReadAllText(file)));
}
