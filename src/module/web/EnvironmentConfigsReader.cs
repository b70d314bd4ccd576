using System.Text.Json;
using System.Text.Json.Serialization;

namespace MyApp.Web;

/// <summary>
/// Builds the environment container from the environments text asset: a "configs" array with one
/// configuration (or null for an unset slot) per slot, in slot order.
/// </summary>
internal static class EnvironmentConfigsReader
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads the container; a missing or unreadable text gives a container with empty slots.</summary>
    /// <param name="sampleServerUrl">When set, slot 0's addresses are moved from their own server onto this base URL.</param>
    public static WebConfigsToEnvironmentContainerSO Read(string? json, string? sampleServerUrl = null)
    {
        var container = new WebConfigsToEnvironmentContainerSO();
        if (!string.IsNullOrWhiteSpace(json))
        {
            var configs = ReadConfigs(json);
            for (var i = 0; i < container.configsArray.Length && i < configs.Length; i++)
            {
                container.configsArray[i] = configs[i];
            }
        }

        if (!string.IsNullOrEmpty(sampleServerUrl) && container.configsArray.Length > 0 && container.configsArray[0] is { } sample)
        {
            Rebase(sample, sampleServerUrl);
        }

        return container;
    }

    /// <summary>Replaces the configuration's game-server base URL by another one wherever an address starts with it.</summary>
    public static void Rebase(WebRequestConfigSO config, string serverBaseUrl)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(serverBaseUrl);
        var original = config.GAME_SERVER_URL;
        var target = serverBaseUrl.TrimEnd('/');
        config.GAME_SERVER_URL = target;
        if (string.IsNullOrEmpty(original))
        {
            return;
        }

        config.CDN_SERVER_ANDROID_URL = Replace(config.CDN_SERVER_ANDROID_URL, original, target);
        config.CDN_SERVER_IOS_URL = Replace(config.CDN_SERVER_IOS_URL, original, target);
    }

    private static WebRequestConfigSO?[] ReadConfigs(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<EnvironmentsFile>(json, Options)?.Configs ?? [];
        }
        catch (JsonException)
        {
            // A damaged asset must not stop the scene from being built; every environment is then unset.
            return [];
        }
    }

    private static string Replace(string address, string original, string target) =>
        address.StartsWith(original, StringComparison.Ordinal) ? target + address[original.Length..] : address;

    private sealed class EnvironmentsFile
    {
        [JsonPropertyName("configs")]
        public WebRequestConfigSO?[]? Configs { get; set; }
    }
}
