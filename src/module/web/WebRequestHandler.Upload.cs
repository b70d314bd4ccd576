using System.Globalization;
using System.Text;
using MyApp.App;
using MyApp.Platform.Threading;
using MyApp.State;

namespace MyApp.Web;

/// <summary>
/// Saved-avatar uploads: one multipart form to the game server, or four storage forms posted with the
/// server's upload grants. Each body is built in memory in one piece and sent with its full length.
/// </summary>
internal sealed partial class WebRequestHandler
{
    /// <summary>Attempts per storage file.</summary>
    public const int S3_UPLOAD_MAX_RETRIES = 3;

    /// <summary>Seconds between the attempts of one storage file.</summary>
    public const float S3_UPLOAD_RETRY_DELAY_SECONDS = 2f;

    private const string BOUNDARY_PREFIX = "-----------------------------";

    /// <summary>Sends a saved avatar by the path the environment uses: storage forms or one server form.</summary>
    public Task<bool> PostAvatarDataToServer(ExportAvatarData avatarDataToExport, WebRequestConfigSO webConfigSO, string webAuthorizationToken)
    {
        ArgumentNullException.ThrowIfNull(webConfigSO);
        return webConfigSO.IsUsingS3UploadFormat
            ? PostAvatarDataToS3(avatarDataToExport, webConfigSO, webAuthorizationToken)
            : PostAvatarData(avatarDataToExport, webConfigSO, webAuthorizationToken);
    }

    /// <summary>One multipart POST with the three pictures and the state document; false after reporting 10041.</summary>
    public async Task<bool> PostAvatarData(ExportAvatarData avatarDataToExport, WebRequestConfigSO webConfigSO, string webAuthorizationToken)
    {
        ArgumentNullException.ThrowIfNull(avatarDataToExport);
        ArgumentNullException.ThrowIfNull(webConfigSO);
        var boundary = CreateBoundary();
        var body = CreateDataUploadMultipartFormBody(boundary, avatarDataToExport.CurrentPngSnapshotSmall,
            avatarDataToExport.CurrentPngSnapshotMedium, avatarDataToExport.CurrentPngSnapshotFull, avatarDataToExport.CurrentAvatarStateJson);
        using var request = Timed(WebRequest.Post(webConfigSO.GAME_SERVER_URL + webConfigSO.AVATAR_POST_DATA_ENDPOINT, body));
        request.SetRequestHeader("Content-Type", "multipart/form-data; boundary=" + boundary);
        SetAuthorization(request, webAuthorizationToken);
        request.SetRequestHeader("Cookie", string.Empty);
        try
        {
            await request.SendWebRequest();
            MyDebugLogger.Singleton?.Log("DATA uploaded successfully");
            return true;
        }
        catch (WebRequestException)
        {
            ReportWebError(request, InternalError.AvatarDataUploadFail);
            LogUploadError(request);
            return false;
        }
    }

    /// <summary>The server form: small, medium and full picture, then the state document, then the closing boundary.</summary>
    public byte[] CreateDataUploadMultipartFormBody(string boundary, byte[] smallAvatarPngFileData, byte[] mediumAvatarPngFileData,
        byte[] fullAvatarPngFileData, string jsonData)
    {
        ArgumentNullException.ThrowIfNull(boundary);
        MyDebugLogger.Singleton?.Log("Creating explicit formbody");
        var names = RequireNames();
        using var body = new MemoryStream(smallAvatarPngFileData.Length + mediumAvatarPngFileData.Length + fullAvatarPngFileData.Length + 1024);
        Append(body, "--" + boundary + CRLF_LINE_BREAK);
        AppendFilePart(body, names.SMALL_AVATAR_NAME, names.SMALL_AVATAR_NAME + names.PNG_FILE_SURFIX, names.PNG_CONTENT_TYPE, smallAvatarPngFileData);
        Append(body, CRLF_LINE_BREAK + "--" + boundary + CRLF_LINE_BREAK);
        AppendFilePart(body, names.MEDIUM_AVATAR_NAME, names.MEDIUM_AVATAR_NAME + names.PNG_FILE_SURFIX, names.PNG_CONTENT_TYPE, mediumAvatarPngFileData);
        Append(body, CRLF_LINE_BREAK + "--" + boundary + CRLF_LINE_BREAK);
        AppendFilePart(body, names.FULL_AVATAR_NAME, names.FULL_AVATAR_NAME + names.PNG_FILE_SURFIX, names.PNG_CONTENT_TYPE, fullAvatarPngFileData);
        Append(body, CRLF_LINE_BREAK + "--" + boundary + CRLF_LINE_BREAK);
        AppendFilePart(body, names.AVATAR_STATE_JSON_NAME, names.AVATAR_STATE_JSON_NAME + names.JSON_FILE_SURFIX, names.JSON_CONTENT_TYPE,
            Encoding.UTF8.GetBytes(jsonData ?? string.Empty));
        Append(body, CRLF_LINE_BREAK + "--" + boundary + "--" + CRLF_LINE_BREAK);
        return body.ToArray();
    }

    /// <summary>
    /// The storage path: grants from the game server, then the four files posted in parallel, each with up to three
    /// attempts. An error raised by an upload ends the wait at once and is reported as 10014.
    /// </summary>
    public async Task<bool> PostAvatarDataToS3(ExportAvatarData avatarDataToExport, WebRequestConfigSO webConfigSO, string webAuthorizationToken)
    {
        ArgumentNullException.ThrowIfNull(avatarDataToExport);
        ArgumentNullException.ThrowIfNull(webConfigSO);
        var grants = await GetPresignedUrls(webConfigSO.GAME_SERVER_URL + webConfigSO.AVATAR_GET_PRESIGNED_URLS_ENDPOINT, webAuthorizationToken);
        if (grants is null)
        {
            return false;
        }

        var names = RequireNames();
        var delay = TimeSpan.FromSeconds(S3_UPLOAD_RETRY_DELAY_SECONDS);
        Task<bool>[] uploads =
        [
            RetryAsync(() => UploadJsonToS3(grants.json, avatarDataToExport.CurrentAvatarStateJson, names.JSON_S3_UPLOAD_KEY_NAME, names.JSON_CONTENT_TYPE),
                S3_UPLOAD_MAX_RETRIES, delay),
            RetryAsync(() => UploadPngToS3(grants.png, avatarDataToExport.CurrentPngSnapshotSmall, names.SMALL_PNG_S3_UPLOAD_KEY_NAME, names.PNG_CONTENT_TYPE),
                S3_UPLOAD_MAX_RETRIES, delay),
            RetryAsync(() => UploadPngToS3(grants.png, avatarDataToExport.CurrentPngSnapshotMedium, names.MEDIUM_PNG_S3_UPLOAD_KEY_NAME, names.PNG_CONTENT_TYPE),
                S3_UPLOAD_MAX_RETRIES, delay),
            RetryAsync(() => UploadPngToS3(grants.png, avatarDataToExport.CurrentPngSnapshotFull, names.FULL_PNG_S3_UPLOAD_KEY_NAME, names.PNG_CONTENT_TYPE),
                S3_UPLOAD_MAX_RETRIES, delay),
        ];
        try
        {
            if (!await WhenAllOrFirstError(uploads))
            {
                return false;
            }
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            ErrorHandler.Singleton?.HandleInternalError(InternalError.AvatarDataExportFail, ex.Message);
            return false;
        }

        MyDebugLogger.Singleton?.Log("S3 = All files uploaded successfully.");
        return true;
    }

    /// <summary>
    /// The upload grants; absent after reporting 10017 when the answer is empty or null. A failed request or an
    /// answer that is not a grant record leaves as an exception. The grants' form fields are never logged.
    /// </summary>
    public async Task<GetPresignedPostQueryResponse?> GetPresignedUrls(string url, string webAuthorizationToken)
    {
        using var request = Timed(WebRequest.Get(url));
        SetAuthorization(request, webAuthorizationToken);
        await request.SendWebRequest();
        var grants = GetPresignedPostQueryResponse.FromJson(request.Text);
        if (grants is null)
        {
            ErrorHandler.Singleton?.HandleInternalError(InternalError.PresignedURLResponseJsonParseFail, "Failed to parse JSON response.");
            return null;
        }

        MyDebugLogger.Singleton?.Log("Get PresignedUrl RESPONSE  = " + grants.png?.url + " " + grants.json?.url);
        return grants;
    }

    /// <summary>Posts the state document with the document grant; false after reporting 10018, so the caller may try again.</summary>
    public Task<bool> UploadJsonToS3(PresignedPostDto? POSTdto, string jsonData, string jsonS3UploadKey, string jsonS3UploadContentType) =>
        UploadToS3(POSTdto, Encoding.UTF8.GetBytes(jsonData ?? string.Empty), jsonS3UploadKey, jsonS3UploadContentType, isDocument: true);

    /// <summary>Posts one picture with the picture grant; false after reporting 10019, so the caller may try again.</summary>
    public Task<bool> UploadPngToS3(PresignedPostDto? POSTdto, byte[] pngData, string pngS3UploadKey, string pngS3UploadContentType) =>
        UploadToS3(POSTdto, pngData, pngS3UploadKey, pngS3UploadContentType, isDocument: false);

    /// <summary>The storage form: key, bucket, content type and the signature fields, then the file part last.</summary>
    public byte[] CreateS3UploadMultipartFormBody(PresignedPostDtoFields fields, string boundary, string customKey, string contentType,
        byte[] fileData, string fileName)
    {
        ArgumentNullException.ThrowIfNull(fields);
        ArgumentNullException.ThrowIfNull(boundary);
        ArgumentNullException.ThrowIfNull(fileData);
        MyDebugLogger.Singleton?.Log("Creating explicit formbody");
        using var body = new MemoryStream(fileData.Length + 2048);
        Append(body, "--" + boundary + CRLF_LINE_BREAK);
        Append(body, "Content-Disposition: form-data; name=\"key\"" + CRLF_LINE_BREAK + CRLF_LINE_BREAK + customKey + CRLF_LINE_BREAK);
        AppendField(body, boundary, "bucket", fields.bucket);
        AppendField(body, boundary, "Content-Type", contentType);
        AppendField(body, boundary, "X-Amz-Credential", fields.XAmzCredential);
        AppendField(body, boundary, "X-Amz-Algorithm", fields.XAmzAlgorithm);
        AppendField(body, boundary, "X-Amz-Date", fields.XAmzDate);
        AppendField(body, boundary, "Policy", fields.Policy);
        AppendField(body, boundary, "X-Amz-Signature", fields.XAmzSignature);
        Append(body, "--" + boundary + CRLF_LINE_BREAK);
        AppendFileHeader(body, "file", fileName, contentType);
        body.Write(fileData);
        Append(body, CRLF_LINE_BREAK + "--" + boundary + "--" + CRLF_LINE_BREAK);
        return body.ToArray();
    }

    /// <summary>"-----------------------------" and the local clock's ticks in lower-case hexadecimal.</summary>
    public static string CreateBoundary() => BOUNDARY_PREFIX + DateTime.Now.Ticks.ToString("x", CultureInfo.InvariantCulture);

    private async Task<bool> UploadToS3(PresignedPostDto? POSTdto, byte[] fileData, string uploadKeyName, string contentType, bool isDocument)
    {
        // A grant without its entry or its fields cannot be posted: that is an error of the whole export, not a retry.
        var grant = POSTdto ?? throw new InvalidOperationException("The upload grant for " + uploadKeyName + " is missing.");
        var fields = grant.fields ?? throw new InvalidOperationException("The upload grant for " + uploadKeyName + " has no form fields.");
        var objectKey = fields.key + uploadKeyName;
        var boundary = CreateBoundary();
        var body = CreateS3UploadMultipartFormBody(fields, boundary, objectKey, contentType, fileData, objectKey);
        using var request = Timed(WebRequest.Post(grant.url ?? string.Empty, body));
        request.SetRequestHeader("Content-Type", "multipart/form-data; boundary=" + boundary);
        if (isDocument)
        {
            request.SetRequestHeader("Cookie", string.Empty);
        }

        try
        {
            await request.SendWebRequest();
            MyDebugLogger.Singleton?.Log(isDocument ? "JSON file uploaded successfully to S3" : "Png file uploaded successfully to S3");
            return true;
        }
        catch (WebRequestException)
        {
            ReportWebError(request, isDocument ? InternalError.S3JsonUploadFail : InternalError.S3PngUploadFail);
            if (isDocument)
            {
                LogUploadError(request);
            }

            return false;
        }
    }

    // Like a when-all, except that the first upload to raise an error ends the wait with it; the others run on.
    private static async Task<bool> WhenAllOrFirstError(Task<bool>[] uploads)
    {
        var pending = new List<Task<bool>>(uploads);
        var allSucceeded = true;
        while (pending.Count > 0)
        {
            var done = await Task.WhenAny(pending);
            pending.Remove(done);
            if (done.IsFaulted || done.IsCanceled)
            {
                foreach (var left in pending)
                {
                    left.Forget();
                }

                await done;
            }

            allSucceeded &= done.Result;
        }

        return allSucceeded;
    }

    private WebConfigsToEnvironmentContainerSO RequireNames() =>
        configsContainerSO ?? throw new InvalidOperationException("The web request handler has no upload names: its configsContainerSO is not set.");

    private static void LogUploadError(WebRequest request) =>
        MyDebugLogger.Singleton?.Log(string.Format(CultureInfo.InvariantCulture, "ERoR = {0} {1}", request.Error, request.Failure));

    private static void AppendFilePart(MemoryStream body, string name, string fileName, string contentType, byte[] data)
    {
        AppendFileHeader(body, name, fileName, contentType);
        body.Write(data);
    }

    private static void AppendFileHeader(MemoryStream body, string name, string fileName, string contentType)
    {
        Append(body, "Content-Disposition: form-data; name=\"" + name + "\"; filename=\"" + fileName + "\"" + CRLF_LINE_BREAK);
        Append(body, "Content-Type: " + contentType + CRLF_LINE_BREAK + CRLF_LINE_BREAK);
    }

    private static void AppendField(MemoryStream body, string boundary, string name, string? value) =>
        Append(body, "--" + boundary + CRLF_LINE_BREAK + "Content-Disposition: form-data; name=\"" + name + "\"" + CRLF_LINE_BREAK
            + CRLF_LINE_BREAK + value + CRLF_LINE_BREAK);

    private static void Append(MemoryStream body, string text) => body.Write(Encoding.UTF8.GetBytes(text));
}
