using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;

namespace Kerbside.LocalServer.Api;

/// <summary>
/// Reading and checking a request body before any handler sees it: at most a size limit, valid UTF-8, JSON
/// whose strings are all valid UTF-16 once unescaped (no lone surrogate escape), no object naming a member twice.
/// Anything else is a 400; a handler never meets text it could choke on.
/// </summary>
internal static class RequestBody
{
    public const int MaxDepth = 64;

    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = MaxDepth };
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = MaxDepth };

    public static async Task<byte[]> ReadAsync(HttpRequest request, int maxBytes) =>
        await TryReadAsync(request, maxBytes) ?? throw ApiRejection.BadRequest("body too large");

    /// <summary>The whole body, or null when it is longer than <paramref name="maxBytes"/>.</summary>
    public static async Task<byte[]?> TryReadAsync(HttpRequest request, int maxBytes)
    {
        if (request.ContentLength is { } declared)
        {
            if (declared > maxBytes)
            {
                return null;
            }
            // The server ends the body at its declared length: one array of that size, read into in place.
            var body = declared == 0 ? [] : new byte[declared];
            var filled = 0;
            int got;
            while (filled < body.Length && (got = await request.Body.ReadAsync(body.AsMemory(filled))) > 0)
            {
                filled += got;
            }
            return filled == body.Length ? body : body.AsSpan(0, filled).ToArray();
        }
        using var buffer = new MemoryStream(1024);
        var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(chunk)) > 0)
            {
                if (buffer.Length + read > maxBytes)
                {
                    return null;
                }
                buffer.Write(chunk, 0, read);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
        }
        return buffer.ToArray();
    }

    /// <summary>The body as a JSON object, or a 400 naming what is wrong with it.</summary>
    public static JsonObject ParseObject(ReadOnlySpan<byte> body)
    {
        if (Check(body) is { } problem)
        {
            throw ApiRejection.BadRequest(problem);
        }
        return JsonNode.Parse(body, documentOptions: DocumentOptions) as JsonObject
            ?? throw ApiRejection.BadRequest("body must be a JSON object");
    }

    /// <summary>Whether text (a field that carries JSON of its own) holds one JSON object passing the same checks.</summary>
    public static bool IsStrictObject(string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        return Check(bytes) is null && bytes.AsSpan().TrimStart(" \t\r\n"u8) is [(byte)'{', ..];
    }

    /// <summary>What makes the text unacceptable, or null when it is one well-formed JSON value.</summary>
    public static string? Check(ReadOnlySpan<byte> text, int maxDepth = MaxDepth)
    {
        if (!Utf8.IsValid(text))
        {
            return "body is not valid UTF-8";
        }
        var reader = new Utf8JsonReader(text, maxDepth == MaxDepth ? ReaderOptions : new JsonReaderOptions { MaxDepth = maxDepth });
        // The member names seen so far in each open object; lists push null.
        var open = new Stack<HashSet<string>?>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        open.Push(new HashSet<string>(StringComparer.Ordinal));
                        break;
                    case JsonTokenType.StartArray:
                        open.Push(null);
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        open.Pop();
                        break;
                    case JsonTokenType.PropertyName:
                        // Unescaping throws on a lone surrogate; the set catches a repeated name, however it is escaped.
                        if (!open.Peek()!.Add(reader.GetString()!))
                        {
                            return "an object names a member twice";
                        }
                        break;
                    case JsonTokenType.String when reader.ValueIsEscaped:
                        reader.GetString();
                        break;
                }
            }
        }
        catch (JsonException)
        {
            return "body is not JSON";
        }
        catch (InvalidOperationException)
        {
            return "body holds a string that is not valid Unicode";
        }
        return null;
    }
}
