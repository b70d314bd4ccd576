using System.Globalization;
using MyApp.App;

namespace MyApp.Web;

/// <summary>One endpoint configuration per environment, with the fixed names and content types of the uploads.</summary>
internal sealed class WebConfigsToEnvironmentContainerSO
{
    private const string InvalidEnvironmentFormat = "[{0}] Invalid AppEnvironment value ({1}) \uFFFD returning config index 0.";

    /// <summary>Indexed by the environment's value; one slot per <see cref="AppEnvironment"/> value.</summary>
    public WebRequestConfigSO?[] configsArray = new WebRequestConfigSO?[Enum.GetValues<AppEnvironment>().Length];

    public string PNG_CONTENT_TYPE = "image/png";
    public string JSON_CONTENT_TYPE = "application/json";
    public string GLB_CONTENT_TYPE = "binary/octet-stream";
    public string SMALL_AVATAR_NAME = "AvatarSmall";
    public string MEDIUM_AVATAR_NAME = "AvatarMedium";
    public string FULL_AVATAR_NAME = "AvatarFull";
    public string AVATAR_STATE_JSON_NAME = "UserDataJson";
    public string PNG_FILE_SURFIX = ".png";
    public string JSON_FILE_SURFIX = ".json";
    public string JSON_S3_UPLOAD_KEY_NAME = "_avatar_state.json";
    public string SMALL_PNG_S3_UPLOAD_KEY_NAME = "_avatar_small.png";
    public string MEDIUM_PNG_S3_UPLOAD_KEY_NAME = "_avatar_medium.png";
    public string FULL_PNG_S3_UPLOAD_KEY_NAME = "_avatar_full.png";
    public string GLB_S3_UPLOAD_KEY_NAME = "_avatar_model.glb";

    /// <summary>The configuration of an environment's slot (absent when unset); slot 0, with a warning, for values without a slot.</summary>
    public WebRequestConfigSO? GetConfig(AppEnvironment env)
    {
        var index = (int)env;
        if (index >= 0 && index < configsArray.Length)
        {
            return configsArray[index];
        }

        var envName = Enum.IsDefined(env) ? env.ToString() : index.ToString(CultureInfo.InvariantCulture);
        MyDebugLogger.Singleton?.LogWarning(string.Format(
            CultureInfo.InvariantCulture, InvalidEnvironmentFormat, nameof(WebConfigsToEnvironmentContainerSO), envName));
        return configsArray.Length > 0 ? configsArray[0] : null;
    }
}
