using System.Text.Json;
using MyApp.Server.Json;

namespace MyApp.Server.Catalogue;

/// <summary>One loaded version of the metadata file: the rows in file order, by id, and the response body.</summary>
internal sealed class AssetMetadataList
{
    internal static readonly AssetMetadataList Empty = new([]);

    private readonly Dictionary<string, AssetMetadataRow> byId;

    internal AssetMetadataList(IReadOnlyList<AssetMetadataRow> rows)
    {
        Rows = rows;
        byId = rows.ToDictionary(row => row.Id, StringComparer.Ordinal);
        ResponseBody = JsonSerializer.SerializeToUtf8Bytes(
            new MetadataResponse([.. rows.Select(row => new MetadataRowDto(row.Id, row.Key, row.Cost))]),
            ServerJsonContext.Default.MetadataResponse);
    }

    internal IReadOnlyList<AssetMetadataRow> Rows { get; }

    /// <summary>The GET metadata answer, serialised once per version of the file.</summary>
    internal byte[] ResponseBody { get; }

    internal AssetMetadataRow? Find(string assetId) => byId.GetValueOrDefault(assetId);

    /// <summary>Reads a bare array of rows, or an object whose "data" member is that array; throws FormatException or JsonException for anything else.</summary>
    internal static AssetMetadataList Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            return ParseRows(json);
        }
        catch (InvalidOperationException ex)
        {
            // A name or text with a lone surrogate escape ("\udc00") is valid JSON but no text; the file is as unreadable
            // as broken JSON, so a rewrite keeps the previous rows instead of failing every request.
            throw new FormatException("The metadata holds a text that is not valid Unicode.", ex);
        }
    }

    private static AssetMetadataList ParseRows(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        using var document = JsonDocument.ParseValue(ref reader);
        var array = document.RootElement;
        if (array.ValueKind == JsonValueKind.Object)
        {
            array = TryGetMember(array, "data") ?? throw new FormatException("The metadata object has no \"data\" member.");
        }
        if (array.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("The metadata is neither an array of rows nor an object with a \"data\" array.");
        }
        var rows = new List<AssetMetadataRow>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var index = 0;
        foreach (var element in array.EnumerateArray())
        {
            var row = ParseRow(element, index);
            if (!seen.Add(row.Id))
            {
                throw new FormatException($"Metadata row {index} repeats the id {row.Id}.");
            }
            rows.Add(row);
            index++;
        }
        return new AssetMetadataList(rows);
    }

    private static AssetMetadataRow ParseRow(JsonElement element, int index)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"Metadata row {index} is not an object.");
        }
        var idElement = TryGetMember(element, "id");
        if (idElement is not { ValueKind: JsonValueKind.String } idText || !Guid.TryParse(idText.GetString(), out var id))
        {
            throw new FormatException($"Metadata row {index} has no GUID text in \"id\".");
        }
        var key = TryGetMember(element, "key") switch
        {
            null or { ValueKind: JsonValueKind.Null } => "",
            { ValueKind: JsonValueKind.String } text => text.GetString()!,
            _ => throw new FormatException($"Metadata row {index} has a \"key\" that is not text."),
        };
        var costElement = TryGetMember(element, "cost");
        if (costElement is not { ValueKind: JsonValueKind.Number } costNumber || !costNumber.TryGetInt64(out var cost) || cost < 0)
        {
            throw new FormatException($"Metadata row {index} has no whole, non-negative \"cost\".");
        }
        return new AssetMetadataRow(id.ToString("D"), key, cost);
    }

    private static JsonElement? TryGetMember(JsonElement element, string name)
    {
        if (element.TryGetProperty(name, out var exact))
        {
            return exact;
        }
        foreach (var property in element.EnumerateObject())
        {
            if (string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return property.Value;
            }
        }
        return null;
    }
}
