using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Net.Http.Headers;

namespace Services.Http;

/// <summary>
/// Reads a request body the one way every service endpoint takes it: declared as JSON, at most a
/// given size, UTF-8 throughout, a JSON object whose keys are given once and whose texts are whole
/// characters. Anything else is a <see cref="ServiceRequestException"/> with its own code (a 400, a
/// 413 or a 415), never an error the endpoint meets later.
/// </summary>
public static class JsonBodyReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // A key given twice could be read either way; the services refuse to guess.
    private static readonly JsonDocumentOptions DocumentOptions = new() { AllowDuplicateProperties = false, MaxDepth = 32 };

    public static async Task<RequestBody> ReadAsync(HttpContext context, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(context);
        var request = context.Request;
        var declared = request.ContentLength;
        var hasBody = declared > 0 || (declared is null && request.Headers.TransferEncoding.Count > 0);
        if (!hasBody)
        {
            return RequestBody.Empty;
        }

        if (!IsJson(request.ContentType))
        {
            throw new ServiceRequestException(415, "UNSUPPORTED_MEDIA_TYPE", "The request body must be sent as application/json (UTF-8).");
        }

        if (declared > maxBytes)
        {
            throw TooLarge();
        }

        var bytes = await ReadLimitedAsync(request.Body, maxBytes, context.RequestAborted);
        return Parse(bytes);
    }

    /// <summary>Checks and parses a whole body; empty or white space reads as no body.</summary>
    public static RequestBody Parse(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ServiceRequestException(400, "BODY_NOT_UTF8", "The request body is not UTF-8 text.");
        }

        if (string.IsNullOrWhiteSpace(text))
        {
            return new RequestBody(null, bytes);
        }

        JsonNode? node;
        try
        {
            using var document = JsonDocument.Parse(bytes, DocumentOptions);
            CheckTexts(document.RootElement);
            node = document.RootElement.ValueKind == JsonValueKind.Object ? JsonObject.Create(document.RootElement.Clone()) : null;
        }
        catch (JsonException ex) when (IsDuplicateKey(ex))
        {
            throw new ServiceRequestException(400, "DUPLICATE_KEY", "The request body gives one key twice.");
        }
        catch (JsonException)
        {
            throw new ServiceRequestException(400, "BODY_NOT_JSON", "The request body is not valid JSON.");
        }
        catch (InvalidOperationException)
        {
            // The check for keys given twice reads every key; one that is no whole text fails there.
            throw Unreadable();
        }

        return node is JsonObject obj
            ? new RequestBody(obj, bytes)
            : throw new ServiceRequestException(400, "BODY_NOT_OBJECT", "The request body must be a JSON object.");
    }

    /// <summary>"application/json", with a UTF-8 charset when it names one.</summary>
    private static bool IsJson(string? contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out var media)
            || !media.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var charset = media.Charset;
        return !charset.HasValue || charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase) || charset.Equals("utf8", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Every key and text must decode to whole characters: an escaped lone surrogate ("\ud800") or
    /// bytes that are not UTF-8 inside a text would otherwise fail (or be replaced) where the
    /// endpoint reads it.
    /// </summary>
    private static void CheckTexts(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    Decode(() => property.Name);
                    CheckTexts(property.Value);
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    CheckTexts(item);
                }

                break;
            case JsonValueKind.String:
                Decode(element.GetString);
                break;
        }
    }

    private static void Decode(Func<string?> read)
    {
        try
        {
            var text = read() ?? string.Empty;
            if (!IsWellFormed(text))
            {
                throw Unreadable();
            }
        }
        catch (InvalidOperationException)
        {
            throw Unreadable();
        }
    }

    private static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static ServiceRequestException Unreadable() =>
        new(400, "BODY_NOT_TEXT", "A text in the request body is not whole Unicode characters (a lone surrogate or bytes that are not UTF-8).");

    private static bool IsDuplicateKey(JsonException ex) => ex.Message.Contains("duplicate", StringComparison.OrdinalIgnoreCase);

    private static ServiceRequestException TooLarge() => new(413, "BODY_TOO_LARGE", "The request body is too large.");

    private static async Task<byte[]> ReadLimitedAsync(Stream body, int maxBytes, CancellationToken cancellationToken)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(chunk, cancellationToken)) > 0)
        {
            if (buffer.Length + read > maxBytes)
            {
                throw TooLarge();
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }
}
