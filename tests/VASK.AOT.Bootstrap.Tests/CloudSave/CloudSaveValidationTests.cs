/*
 * Pins down the static helpers that judge, normalise, hash and read save text. Validation reports
 * its verdict as a VaskCloudSaveException with one of three fixed messages, which the tests
 * compare with the runtime's own constants. The size cases get their input from SaveOfExactly,
 * which builds a valid save of an exact byte length.
 */
using System.Text;
using System.Text.Json;
using TestSupport;

namespace VASK.AOT.Bootstrap.Tests.CloudSave;

public sealed class CloudSaveValidationTests
{
    private const string Empty = VaskTapCloudSaveRuntime.EmptyOrTooLargeMessage;
    private const string BadVersion = VaskTapCloudSaveRuntime.InvalidSaveVersionMessage;
    private const string NotJson = VaskTapCloudSaveRuntime.NotValidJsonMessage;

    /// <summary>
    /// The literal null parses as JSON but holds no version, so it fails as a bad version. An
    /// array, a quoted number or 1.5 cannot be read into the expected shape and counts as invalid
    /// JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"Version\":1}", null)]
    [InlineData("{\"Gold\":[1,2,{\"x\":null}],\"Version\":37}", null)]
    [InlineData("{\"Version\":0}", BadVersion)]
    [InlineData("{\"Version\":-3}", BadVersion)]
    [InlineData("{}", BadVersion)]
    [InlineData("null", BadVersion)]
    [InlineData("[]", NotJson)]
    [InlineData("[{\"Version\":1}]", NotJson)]
    [InlineData("not json", NotJson)]
    [InlineData("{\"Version\":\"1\"}", NotJson)]
    [InlineData("{\"Version\":1.5}", NotJson)]
    [InlineData("{\"Version\":1} trailing", NotJson)]
    [InlineData("{\"Version\":1", NotJson)]
    [InlineData("", Empty)]
    [InlineData(" \r\n\t", Empty)]
    [InlineData(null, Empty)]
    public void Validation_checks_emptiness_then_version_then_syntax(string? json, string? message)
    {
        var error = Record.Exception(() => VaskTapCloudSaveRuntime.ValidateSaveJson(json));

        if (message is null)
        {
            Assert.Null(error);
            return;
        }

        var cloudError = Assert.IsType<VaskCloudSaveException>(error);
        Assert.Equal(message, cloudError.Message);
        if (message == NotJson)
        {
            // The parser throws a class derived from JsonException, so an exact type match would
            // fail.
            Assert.IsType<JsonException>(cloudError.InnerException, exactMatch: false);
        }
    }

    /// <summary>
    /// The limit itself is still allowed and one byte more is refused. The two-byte é shows that
    /// characters are not what is counted.
    /// </summary>
    [Theory]
    [InlineData('x', 0, null)]
    [InlineData('x', 1, Empty)]
    [InlineData('é', 0, null)]
    [InlineData('é', 1, Empty)]
    public void The_size_limit_counts_utf8_bytes(char fill, int bytesOverLimit, string? message)
    {
        var json = SaveOfExactly(VaskTapCloudSaveRuntime.MaxSaveBytes + bytesOverLimit, fill);
        // Checks the helper first, so that a wrong length cannot pass for a wrong limit.
        Assert.Equal(VaskTapCloudSaveRuntime.MaxSaveBytes + bytesOverLimit, Encoding.UTF8.GetByteCount(json));

        var error = Record.Exception(() => VaskTapCloudSaveRuntime.ValidateSaveJson(json));

        // Without an exception the message is null, which matches the null of the accepted cases.
        Assert.Equal(message, error?.Message);
    }

    [Fact]
    public void A_save_with_byte_order_marks_is_accepted_and_hashed_without_them()
    {
        // Two marks in a row show that more than the first is removed.
        var normalized = VaskTapCloudSaveRuntime.NormalizeJson("\uFEFF\uFEFF{\"Version\":2}");

        VaskTapCloudSaveRuntime.ValidateSaveJson(normalized);
        Assert.Equal("{\"Version\":2}", normalized);
        Assert.Equal(VaskTapCloudSaveRuntime.ComputeHash("{\"Version\":2}"), VaskTapCloudSaveRuntime.ComputeHash(normalized));
        Assert.Equal("", VaskTapCloudSaveRuntime.NormalizeJson(null));
    }

    /// <summary>
    /// Zero stands for text that cannot be read as well as for a save that really says 0, so
    /// callers cannot tell them apart by this value.
    /// </summary>
    [Theory]
    [InlineData("{\"Version\":12,\"Other\":\"x\"}", 12)]
    [InlineData("{\"Version\":0}", 0)]
    [InlineData("{}", 0)]
    [InlineData("[]", 0)]
    [InlineData("garbage", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void Save_version_is_zero_when_unreadable(string? json, int version) =>
        Assert.Equal(version, VaskTapCloudSaveRuntime.GetSaveVersion(json));

    /// <summary>
    /// Null hashes like the empty string.
    /// </summary>
    [Theory]
    [InlineData(null, "E3B0C44298FC1C149AFBF4C8996FB92427AE41E4649B934CA495991B7852B855")]
    [InlineData("", "E3B0C44298FC1C149AFBF4C8996FB92427AE41E4649B934CA495991B7852B855")]
    [InlineData("abc", "BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD")]
    public void Hash_is_upper_case_sha256_of_utf8(string? text, string expected) =>
        Assert.Equal(expected, VaskTapCloudSaveRuntime.ComputeHash(text));

    [Fact]
    public void Reading_drops_a_byte_order_mark_and_replaces_invalid_bytes()
    {
        using var folder = new TempFolder();
        var path = folder.File("save.json");
        // The first three bytes are the UTF-8 byte order mark. 0xFF cannot occur in UTF-8, so it
        // is read as U+FFFD instead of failing.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'{', 0xFF, (byte)'}']);

        Assert.Equal("{\uFFFD}", VaskTapCloudSaveRuntime.ReadTextFile(path));
    }

    /// <summary>
    /// Head and tail are ASCII, so their lengths, 18 and 2, are also their byte counts. For 101
    /// bytes of é, 81 remain, which gives 40 times é and one x to fill the odd byte.
    /// </summary>
    private static string SaveOfExactly(int utf8Bytes, char fill)
    {
        const string head = "{\"Version\":1,\"F\":\"";
        const string tail = "\"}";
        var fillBytes = Encoding.UTF8.GetByteCount(fill.ToString());
        var remaining = utf8Bytes - head.Length - tail.Length;
        var text = new StringBuilder(head).Append(fill, remaining / fillBytes).Append('x', remaining % fillBytes).Append(tail);
        return text.ToString();
    }
}
