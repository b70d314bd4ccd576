using System.Text.Json;
using MyApp.Catalogue;

namespace MyApp.Data;

/// <summary>Reading the row arrays of the server's list responses.</summary>
internal sealed partial class NecessaryDataManager
{
    /// <summary>
    /// Row arrays with members matched without regard to case: a missing id becomes the all-zero GUID, a
    /// missing cost 0, a missing text absent. A row that is not an object or a value of the wrong kind fails the array.
    /// </summary>
    internal static class MetadataRowsReader
    {
        /// <summary>
        /// Reads a row of each list once, on any thread: the first read compiles the readers' code (their value-type
        /// lists among it), which the frame that receives the server's answer would otherwise pay for.
        /// </summary>
        public static void Ready()
        {
            ReadMetadataRows(""" [{"id":"00000000-0000-0000-0000-000000000000","key":"k","cost":1}] """);
            ReadPurchasedRows(""" [{"id":"00000000-0000-0000-0000-000000000000","key":"k"}] """);
        }

        public static AssetMetadataStruct[] ReadMetadataRows(string arrayJson)
        {
            using var document = Parse(arrayJson);
            var rows = new List<AssetMetadataStruct>();
            foreach (var row in Elements(document.RootElement))
            {
                var id = Guid.Empty;
                string? key = null;
                var cost = 0;
                foreach (var member in row.EnumerateObject())
                {
                    if (Is(member, "id"))
                    {
                        var text = ReadString(member.Value);
                        id = text is null ? Guid.Empty : Guid.Parse(text);
                    }
                    else if (Is(member, "key"))
                    {
                        key = ReadString(member.Value);
                    }
                    else if (Is(member, "cost"))
                    {
                        cost = member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var value)
                            ? value
                            : throw new JsonException("A metadata row's cost must be a whole number.");
                    }
                }

                rows.Add(new AssetMetadataStruct(id, key, cost));
            }

            return [.. rows];
        }

        public static PurchasedAssetsStruct[] ReadPurchasedRows(string arrayJson)
        {
            using var document = Parse(arrayJson);
            var rows = new List<PurchasedAssetsStruct>();
            foreach (var row in Elements(document.RootElement))
            {
                string? id = null;
                string? key = null;
                foreach (var member in row.EnumerateObject())
                {
                    if (Is(member, "id"))
                    {
                        id = ReadString(member.Value);
                    }
                    else if (Is(member, "key"))
                    {
                        key = ReadString(member.Value);
                    }
                }

                rows.Add(new PurchasedAssetsStruct(id, key));
            }

            return [.. rows];
        }

        private static JsonDocument Parse(string arrayJson)
        {
            try
            {
                return JsonDocument.Parse(arrayJson);
            }
            catch (ArgumentException ex)
            {
                throw new JsonException("The rows are not valid UTF-16 text.", ex);
            }
        }

        private static IEnumerable<JsonElement> Elements(JsonElement array)
        {
            if (array.ValueKind != JsonValueKind.Array)
            {
                throw new JsonException("The rows must be a JSON array.");
            }

            foreach (var row in array.EnumerateArray())
            {
                yield return row.ValueKind == JsonValueKind.Object ? row : throw new JsonException("Every row must be a JSON object.");
            }
        }

        private static bool Is(JsonProperty member, string name)
        {
            try
            {
                return string.Equals(member.Name, name, StringComparison.OrdinalIgnoreCase);
            }
            catch (InvalidOperationException ex)
            {
                throw new JsonException("A member name is not valid Unicode.", ex);
            }
        }

        private static string? ReadString(JsonElement value)
        {
            switch (value.ValueKind)
            {
                case JsonValueKind.String:
                    try
                    {
                        return value.GetString();
                    }
                    catch (InvalidOperationException ex)
                    {
                        // A lone surrogate escape ("\ud800") is valid JSON but no text.
                        throw new JsonException("A text member is not valid Unicode.", ex);
                    }

                case JsonValueKind.Null:
                    return null;
                default:
                    throw new JsonException("A text member holds a value of another kind.");
            }
        }
    }
}
