using System.Text.Json;
using System.Text.Json.Nodes;

namespace KilnEngine;

/// <summary>
/// The one way every content file is read as JSON, whether the packer reads it from the content
/// folder or the engine from a bundle or a scene file: "//" and "/* */" comments and trailing
/// commas are allowed everywhere, and nesting stops at 64 levels. A reader with its own rules
/// would let a file pack and then fail to load, or load and fail to pack.
/// </summary>
public static class ContentJson
{
    public const int MaxDepth = 64;

    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
    };

    public static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
    };

    /// <summary>The text as a JSON tree (null for the literal null); a malformed text throws <see cref="JsonException"/>.</summary>
    public static JsonNode? Parse(string text) => JsonNode.Parse(text, documentOptions: DocumentOptions);

    /// <inheritdoc cref="Parse(string)"/>
    public static JsonNode? Parse(ReadOnlySpan<byte> utf8) => JsonNode.Parse(utf8, documentOptions: DocumentOptions);
}
