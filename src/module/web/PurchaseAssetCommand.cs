using System.Text;
using System.Text.Json;

namespace MyApp.Web;

/// <summary>The purchase request body: one key, "assetId".</summary>
internal struct PurchaseAssetCommand
{
    public string? assetId;

    public PurchaseAssetCommand(string? assetId) => this.assetId = assetId;

    /// <summary>Compact JSON with no white space; an absent id is written as the empty string.</summary>
    public readonly string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("assetId", assetId ?? string.Empty);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
