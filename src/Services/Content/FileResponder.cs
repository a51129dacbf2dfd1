/*
 * Answers a GET or HEAD for one file on disk, whole or as a single byte range, and can spoil the
 * answer on purpose for tests. ServeAsync settles the status and headers first, because nothing in
 * them can change once body bytes are out: fault lookup, existence, length, range, then body. A
 * healthy reply is streamed or written in one go; a reply with a body fault is loaded into memory
 * and handed to SendFaultyAsync. TryReadRange works on the length of the bytes served, which a
 * transform may have changed.
 */
using System.Globalization;
using Services.Faults;

namespace Services.Content;

/// <summary>Serves one file with byte-range support, applying the fault armed for it.</summary>
public static class FileResponder
{
    /// <summary>
    /// Each piece is followed by one delay, so a smaller size makes the same slow download take
    /// longer.
    /// </summary>
    private const int SlowPieceBytes = 16 * 1024;

    public static Task ServeAsync(HttpContext context, string path, string faultKey, FaultInjector faults, string contentType) =>
        ServeAsync(context, path, faultKey, faults, contentType, transform: null);

    /// <summary>
    /// Serves the file, or with a transform the bytes it makes of the whole file (small files
    /// only); ranges and faults apply to the bytes served.
    /// </summary>
    public static async Task ServeAsync(HttpContext context, string path, string faultKey, FaultInjector faults, string contentType, Func<byte[], byte[]>? transform)
    {
        // A HEAD answers like the GET it stands for, without the body; faults are armed for downloads.
        var head = HttpMethods.IsHead(context.Request.Method);
        // Asked before the file is looked up, so a request for a missing file also reaches the
        // injector, while a HEAD never does.
        var fault = head ? null : faults.Take(faultKey);
        if (!File.Exists(path))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        // These two faults replace the reply altogether, so they are settled before the file is
        // read; the other kinds need the body and wait until the headers are set.
        switch (fault?.Kind)
        {
            case FaultKind.Http500:
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                return;
            case FaultKind.ConnectionReset:
                context.Abort();
                return;
        }

        // The transform runs before the range is read, and for HEAD too, since only its result
        // tells the length that Content-Length and Content-Range must state.
        var transformed = transform is null ? null : transform(await File.ReadAllBytesAsync(path, context.RequestAborted));
        var length = transformed?.LongLength ?? new FileInfo(path).Length;
        if (!TryReadRange(context.Request.Headers.Range.ToString(), length, out var start, out var end))
        {
            // The star form tells the client the real length, so it can ask again with a range
            // that fits.
            context.Response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
            context.Response.Headers.ContentRange = $"bytes */{length}";
            return;
        }

        // Both ends are inclusive, hence the one: bytes 100 to 199 are 100 bytes. An empty file
        // without a Range header has end -1, which gives a count of 0 and a plain 200.
        var count = end - start + 1;
        // A range that covers everything, such as "bytes=0-", is answered as 200 without
        // Content-Range.
        var partial = start > 0 || end < length - 1;
        context.Response.StatusCode = partial ? StatusCodes.Status206PartialContent : StatusCodes.Status200OK;
        context.Response.Headers.AcceptRanges = "bytes";
        if (partial)
        {
            context.Response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{end}/{length}");
        }

        context.Response.ContentType = contentType;
        context.Response.ContentLength = count;
        if (head)
        {
            return;
        }

        if (fault is null)
        {
            if (transformed is null)
            {
                await context.Response.SendFileAsync(path, start, count, context.RequestAborted);
            }
            else
            {
                await context.Response.Body.WriteAsync(transformed.AsMemory((int)start, (int)count), context.RequestAborted);
            }

            return;
        }

        // Either way the body is a fresh array holding just the range, so SendFaultyAsync may
        // alter it in place.
        var body = transformed is null ? await ReadAsync(path, start, count, context.RequestAborted) : transformed.AsSpan((int)start, (int)count).ToArray();
        await SendFaultyAsync(context, body, fault);
    }

    /// <summary>
    /// Throws when the file has become shorter since its length was taken, rather than returning a
    /// body padded with zeros.
    /// </summary>
    private static async Task<byte[]> ReadAsync(string path, long start, long count, CancellationToken cancellationToken)
    {
        var body = new byte[count];
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        file.Seek(start, SeekOrigin.Begin);
        await file.ReadExactlyAsync(body, cancellationToken);
        return body;
    }

    /// <summary>
    /// Runs after status and Content-Length are set for the full body, so the client sees a normal
    /// start and must notice the damage itself.
    /// </summary>
    private static async Task SendFaultyAsync(HttpContext context, byte[] body, FileFault fault)
    {
        var count = body.LongLength;
        var output = context.Response.Body;
        switch (fault.Kind)
        {
            case FaultKind.TruncatedBody:
                // Half is rounded down: of 1001 bytes 500 are sent. The flush pushes them out
                // before the abort, so the client holds a partial body when the connection drops.
                await output.WriteAsync(body.AsMemory(0, (int)(count / 2)), context.RequestAborted);
                await output.FlushAsync(context.RequestAborted);
                context.Abort();
                return;
            case FaultKind.WrongBytes:
                if (count > 0)
                {
                    // Flipping all eight bits guarantees a different byte (0x41 becomes 0xBE)
                    // while the length stays right, so only a check of the content can find it.
                    body[count / 2] ^= 0xFF;
                }

                await output.WriteAsync(body, context.RequestAborted);
                return;
            case FaultKind.SlowBody:
                // A body of 40,000 bytes goes out as 16,384, 16,384 and 7,232 bytes, with a delay
                // after each, the last included. Without the flush the pieces could gather in a
                // buffer and arrive together.
                for (var offset = 0; offset < body.Length; offset += SlowPieceBytes)
                {
                    await output.WriteAsync(body.AsMemory(offset, Math.Min(SlowPieceBytes, body.Length - offset)), context.RequestAborted);
                    await output.FlushAsync(context.RequestAborted);
                    await Task.Delay(fault.SlowDelay, context.RequestAborted);
                }

                return;
        }
    }

    /// <summary>
    /// Reads a single "bytes=a-b", "bytes=a-" or "bytes=-n" (the last n bytes) range. No header,
    /// or a range of a unit other than bytes (which HTTP says to ignore), means the whole file.
    /// </summary>
    private static bool TryReadRange(string header, long length, out long start, out long end)
    {
        start = 0;
        end = length - 1;
        if (string.IsNullOrWhiteSpace(header))
        {
            return true;
        }

        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        // Several ranges would need a multipart reply, which is not built here, so they end as a
        // 416.
        if (header.Contains(',', StringComparison.Ordinal))
        {
            return false;
        }

        var byteRange = header["bytes=".Length..].Trim();
        var dash = byteRange.IndexOf('-', StringComparison.Ordinal);
        if (dash == 0)
        {
            // A suffix: the last n bytes, all of them when the file is shorter; none is unsatisfiable.
            if (!long.TryParse(byteRange[1..], NumberStyles.None, CultureInfo.InvariantCulture, out var suffix) || suffix == 0 || length == 0)
            {
                return false;
            }

            // For 1200 bytes "bytes=-500" starts at 700; "bytes=-5000" is clamped to 0 and gives
            // the whole file.
            start = Math.Max(0, length - suffix);
            return true;
        }

        // NumberStyles.None takes digits only, so signs and inner spaces are refused.
        if (dash < 0 || !long.TryParse(byteRange[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out start))
        {
            return false;
        }

        var last = byteRange[(dash + 1)..];
        if (last.Length > 0)
        {
            if (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out var requestedEnd) || requestedEnd < start)
            {
                return false;
            }

            // An end past the file is cut to the last byte: "bytes=100-5000" of 1200 bytes serves
            // 100 to 1199.
            end = Math.Min(requestedEnd, length - 1);
        }

        // Refuses a start at or past the end, and so any explicit start on an empty file; this
        // keeps the caller's count at 1 or more for a range.
        return start < length;
    }
}
