using System.Text.Json.Serialization;

namespace MyApp.Server.Json;

/// <summary>Source-generated JSON for every body the server reads or writes; member names are camelCase.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(LoginResponse))]
[JsonSerializable(typeof(ErrorMessage))]
[JsonSerializable(typeof(MetadataResponse))]
[JsonSerializable(typeof(PurchasedResponse))]
[JsonSerializable(typeof(PurchaseResponse))]
internal sealed partial class ServerJsonContext : JsonSerializerContext;
