/*
 * Builds multipart upload bodies from a saved record with .NET's MultipartFormDataContent: one
 * form holding all four files, or four storage forms with one file each. Both kinds are serialised
 * in full before the method returns, so a caller's timer covers building the parts and writing out
 * the bytes.
 */
using System.Net.Http.Headers;
using MyApp.State;
using MyApp.Web;

namespace SaveBench;

/// <summary>The same multipart parts built and serialised by .NET's own multipart content, as the reference.</summary>
internal static class ReferenceBodies
{
    /// <summary>
    /// The state comes first and is encoded to UTF-8 anew on each call, so Storage's time includes
    /// that encoding.
    /// </summary>
    public static IEnumerable<(byte[] Bytes, string Type)> Files(ExportAvatarData record) =>
    [
        (System.Text.Encoding.UTF8.GetBytes(record.CurrentAvatarStateJson), "application/json"),
        (record.CurrentPngSnapshotSmall, "image/png"),
        (record.CurrentPngSnapshotMedium, "image/png"),
        (record.CurrentPngSnapshotFull, "image/png"),
    ];

    public static byte[] Form(string boundary, ExportAvatarData record)
    {
        using var form = new MultipartFormDataContent(boundary);
        Add(form, "AvatarSmall", "AvatarSmall.png", "image/png", record.CurrentPngSnapshotSmall);
        Add(form, "AvatarMedium", "AvatarMedium.png", "image/png", record.CurrentPngSnapshotMedium);
        Add(form, "AvatarFull", "AvatarFull.png", "image/png", record.CurrentPngSnapshotFull);
        Add(form, "UserDataJson", "UserDataJson.json", "application/json", System.Text.Encoding.UTF8.GetBytes(record.CurrentAvatarStateJson));
        return form.ReadAsByteArrayAsync().GetAwaiter().GetResult();
    }

    public static void Storage(string boundary, PresignedPostDtoFields fields, ExportAvatarData record)
    {
        foreach (var (bytes, type) in Files(record))
        {
            using var form = new MultipartFormDataContent(boundary);
            // The same key serves all four files, the JSON one included; only the type and the
            // bytes differ between the forms.
            var key = fields.key + "_avatar_small.png";
            foreach (var (name, value) in new[]
            {
                ("key", key), ("bucket", fields.bucket), ("Content-Type", type), ("X-Amz-Credential", fields.XAmzCredential),
                ("X-Amz-Algorithm", fields.XAmzAlgorithm), ("X-Amz-Date", fields.XAmzDate), ("Policy", fields.Policy), ("X-Amz-Signature", fields.XAmzSignature),
            })
            {
                // StringContent throws on null, so an unset field is sent as an empty part.
                form.Add(new StringContent(value ?? string.Empty), name);
            }

            // The file part goes last because S3 ignores form fields that follow it.
            Add(form, "file", key, type, bytes);
            form.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        }
    }

    private static void Add(MultipartFormDataContent form, string name, string fileName, string type, byte[] bytes)
    {
        var part = new ByteArrayContent(bytes);
        part.Headers.ContentType = new MediaTypeHeaderValue(type);
        form.Add(part, name, fileName);
    }
}
