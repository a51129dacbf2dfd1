/*
 * Checks WriteTextAtomically on its ordinary path, on its fallback and when it fails. Most cases
 * call it directly in a temporary folder and then compare the content and the exact list of file
 * names, which exposes a leftover temporary file. The full disk and the read-only folder need
 * limits on a whole process, so there a child does the second write and reports through its exit
 * code and output.
 */
using System.Runtime.Versioning;
using SaveCrashChild;
using TestSupport;

namespace VASK.AOT.Bootstrap.Tests.CloudSave;

public sealed class AtomicWriteTests
{
    [Fact]
    public void A_new_path_gets_exactly_the_file_in_utf8_without_byte_order_mark()
    {
        using var folder = new TempFolder();
        var path = folder.File("deeper", "save.json");

        VaskTapCloudSaveRuntime.WriteTextAtomically(path, "{\"Name\":\"é\"}");

        // ReadAllText drops a byte order mark, so only the raw bytes show that the file starts
        // with the brace and not with EF BB BF.
        Assert.Equal([(byte)'{', (byte)'"'], File.ReadAllBytes(path)[..2]);
        Assert.Equal("{\"Name\":\"é\"}", File.ReadAllText(path));
        // A first write has nothing to back up, so no .bak file may appear.
        Assert.Equal(["save.json"], folder.FileNames(folder.File("deeper")));
    }

    [Fact]
    public void An_existing_path_keeps_its_previous_content_as_backup()
    {
        using var folder = new TempFolder();
        var path = folder.File("save.json");
        VaskTapCloudSaveRuntime.WriteTextAtomically(path, "old");

        VaskTapCloudSaveRuntime.WriteTextAtomically(path, "new");
        // Null is written as an empty file. It still counts as a write, so the backup moves on
        // from "old" to "new".
        VaskTapCloudSaveRuntime.WriteTextAtomically(path, null);

        Assert.Equal("", File.ReadAllText(path));
        Assert.Equal("new", File.ReadAllText(path + ".bak"));
        Assert.Equal(["save.json", "save.json.bak"], folder.FileNames());
    }

    [Fact]
    public void When_the_swap_with_backup_fails_the_new_content_is_copied_over_the_target()
    {
        using var folder = new TempFolder();
        var path = folder.File("save.json");
        File.WriteAllText(path, "old");
        // A folder that is not empty occupies the backup path, so the swap cannot put the old file
        // there and the write has to take its fallback.
        Directory.CreateDirectory(path + ".bak");
        File.WriteAllText(Path.Combine(path + ".bak", "keep"), "x");

        VaskTapCloudSaveRuntime.WriteTextAtomically(path, "new");

        Assert.Equal("new", File.ReadAllText(path));
        // The names cover files and not folders, which is why the .bak folder is not in the list.
        Assert.Equal(["save.json"], folder.FileNames());
    }

    [Fact]
    public void A_failed_write_propagates_and_leaves_no_temporary_file()
    {
        using var folder = new TempFolder();
        var path = folder.File("save.json");
        // With a folder as the target, neither the swap nor the copy can succeed, so the error has
        // to reach the caller.
        Directory.CreateDirectory(path);

        Assert.ThrowsAny<IOException>(() => VaskTapCloudSaveRuntime.WriteTextAtomically(path, "new"));

        Assert.Empty(folder.FileNames());
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_writer_are_removed_by_the_next_write_of_that_path()
    {
        using var folder = new TempFolder();
        var path = folder.File("save.json");
        var leftover = path + ".tmp." + Guid.NewGuid().ToString("N");
        // Three near misses that the clean-up must leave alone: a suffix that is no GUID, the
        // temporary file of another save, and a GUID in upper case where the writer's own form is
        // 32 lower-case digits.
        string[] unrelated = [path + ".tmp.not-a-guid", folder.File("other.json.tmp." + Guid.NewGuid().ToString("N")), path + ".tmp." + Guid.NewGuid().ToString("N").ToUpperInvariant()];
        foreach (var file in unrelated.Append(leftover))
        {
            File.WriteAllText(file, "{\"Version\":1,\"Fill\":\"tor");
        }

        VaskTapCloudSaveRuntime.WriteTextAtomically(path, "new");

        Assert.False(File.Exists(leftover));
        Assert.All(unrelated, file => Assert.True(File.Exists(file)));
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void A_full_disk_gives_a_clear_error_and_keeps_the_previous_save()
    {
        using var folder = new TempFolder();
        var path = folder.File("save.json");
        var previous = SaveFixture.Build(1, 1000);
        VaskTapCloudSaveRuntime.WriteTextAtomically(path, previous);

        // The shell caps the size of any file the child creates at 64 KiB, so the kernel refuses
        // the bytes beyond it as a full disk would. The child ignores the signal that comes with
        // it, so the write fails instead of the process dying, and runs without the runtime's
        // double-mapped code memory, whose backing file would exceed the cap. The runtime reports
        // this refusal (EFBIG) as an out-of-range file length; a full disk proper is an IOException.
        var (exitCode, output) = SaveChild.Run(
            "trap '' XFSZ; ulimit -f 64; DOTNET_EnableWriteXorExecute=0 exec", "write", path, "2", "300000");

        // The version 2 save with its fill of 300000 characters is far over the cap, so the child
        // must end with its error code.
        Assert.Equal(1, exitCode);
        Assert.Matches("^error (IOException|ArgumentOutOfRangeException): .*(too large|space)", output);
        Assert.Equal(previous, File.ReadAllText(path));
        // The first write made no backup, and the failed one may add neither a backup nor a
        // temporary file.
        Assert.Equal(["save.json"], folder.FileNames());
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void A_read_only_folder_gives_a_clear_error_and_keeps_the_previous_save()
    {
        using var folder = new TempFolder();
        var saves = folder.File("saves");
        var path = Path.Combine(saves, "save.json");
        var previous = SaveFixture.Build(1, 1000);
        VaskTapCloudSaveRuntime.WriteTextAtomically(path, previous);
        // Without write permission on the folder no entry can be created or renamed in it,
        // although the save file itself stays readable for the checks below.
        File.SetUnixFileMode(saves, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        try
        {
            // Permission bits do not stop the superuser, so as root the child drops to an
            // ordinary account before it writes.
            var prefix = Environment.UserName == "root" ? "exec setpriv --reuid=65534 --regid=65534 --clear-groups env HOME=/tmp" : "exec";
            var (exitCode, output) = SaveChild.Run(prefix, "write", path, "2", "1000");

            Assert.Equal(1, exitCode);
            Assert.StartsWith("error UnauthorizedAccessException: ", output);
        }
        finally
        {
            // Write permission comes back even when an assertion fails, because the temporary
            // folder cannot be emptied without it.
            File.SetUnixFileMode(saves, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        Assert.Equal(previous, File.ReadAllText(path));
        Assert.Equal(["save.json"], folder.FileNames(saves));
    }
}
