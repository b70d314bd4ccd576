/*
 * Checks how an avatar, three pictures and a JSON document, is uploaded: either as one multipart
 * form to the server, or as four forms to storage after a grant has been fetched. The body
 * builders are compared byte for byte with a written-out form and parsed back with the ASP.NET
 * Core multipart reader. The upload tests run PostAvatarDataToServer against an UploadPeer, which
 * records requests and can be told to fail; its Config chooses between the two paths. Outcomes are
 * read from the returned flag, the recorded requests, the error reports and the log. Grant parsing
 * is also tested on its own through FromJson.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using MyApp.Module.Tests.Data;
using MyApp.Platform.Core;
using MyApp.State;
using MyApp.TestPeers;
using MyApp.Web;

namespace MyApp.Module.Tests.Web;

/// <summary>
/// One instance holds no state between steps of a test: each test makes its own scene, and its own
/// peer where requests are sent, and disposes both at the end. The static picture bytes are shared
/// and must not be changed by a test.
/// </summary>
public sealed class AvatarUploadTests
{
    /// <summary>
    /// Has the same shape as the result of CreateBoundary, hyphens and then hex digits, but is
    /// fixed so that the expected bodies can be written out.
    /// </summary>
    private const string Boundary = "-----------------------------8dd0a1b2c3d4e5f";

    // Picture bytes that look like multipart syntax: a CRLF, a run of hyphens and the boundary itself.
    private static readonly byte[] TrickySmall = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, .. "--"u8, .. Encoding.ASCII.GetBytes(Boundary[..20]), 0x0D, 0x0A, 0x00, 0xFF];
    /// <summary>
    /// Begins with two line breaks in a row, the sequence that ends a part's headers, so a reader
    /// or writer that searched the content for it would cut the picture short.
    /// </summary>
    private static readonly byte[] TrickyMedium = [.. "\r\n\r\n-----\r\n"u8, 0x00, 0x01];
    /// <summary>
    /// A run of hyphens longer than the one that opens the boundary, followed by a line break as a
    /// delimiter line would have.
    /// </summary>
    private static readonly byte[] TrickyFull = [.. Enumerable.Repeat((byte)'-', 64), 0x0D, 0x0A, (byte)'x'];
    /// <summary>
    /// The ö and the ß take two bytes each in UTF-8, so a length counted in characters or another
    /// encoding would show up in the byte comparison.
    /// </summary>
    private const string StateText = "{\"name\":\"Größe\",\"list\":[1,2]}";

    [Fact]
    public void The_server_form_body_is_the_four_file_parts_in_order_byte_for_byte()
    {
        using var scene = new DataScene();

        var body = scene.Web.CreateDataUploadMultipartFormBody(Boundary, TrickySmall, TrickyMedium, TrickyFull, StateText);

        // The line break before each later boundary belongs to the delimiter and not to the
        // content in front of it, which is why the picture bytes appear without one of their own.
        // The last delimiter ends in two extra hyphens.
        var expected = Concat(
            Utf8("--" + Boundary + "\r\n"),
            Utf8("Content-Disposition: form-data; name=\"AvatarSmall\"; filename=\"AvatarSmall.png\"\r\nContent-Type: image/png\r\n\r\n"), TrickySmall,
            Utf8("\r\n--" + Boundary + "\r\n"),
            Utf8("Content-Disposition: form-data; name=\"AvatarMedium\"; filename=\"AvatarMedium.png\"\r\nContent-Type: image/png\r\n\r\n"), TrickyMedium,
            Utf8("\r\n--" + Boundary + "\r\n"),
            Utf8("Content-Disposition: form-data; name=\"AvatarFull\"; filename=\"AvatarFull.png\"\r\nContent-Type: image/png\r\n\r\n"), TrickyFull,
            Utf8("\r\n--" + Boundary + "\r\n"),
            Utf8("Content-Disposition: form-data; name=\"UserDataJson\"; filename=\"UserDataJson.json\"\r\nContent-Type: application/json\r\n\r\n"), Utf8(StateText),
            Utf8("\r\n--" + Boundary + "--\r\n"));
        Assert.Equal(expected, body);
        Assert.Contains("Creating explicit formbody", scene.Driver.LogMessages);
    }

    [Fact]
    public void The_server_form_body_parsed_by_the_multipart_reader_gives_back_every_part_exactly()
    {
        using var scene = new DataScene();

        var body = scene.Web.CreateDataUploadMultipartFormBody(Boundary, TrickySmall, TrickyMedium, TrickyFull, StateText);

        // A parser that shares no code with the builder reads the body, so a mistake repeated in
        // both the builder and the written-out form above would still be noticed.
        var parts = ReadParts(Boundary, body);
        Assert.Equal(
            [("AvatarSmall", "AvatarSmall.png", "image/png"), ("AvatarMedium", "AvatarMedium.png", "image/png"),
             ("AvatarFull", "AvatarFull.png", "image/png"), ("UserDataJson", "UserDataJson.json", "application/json")],
            parts.Select(p => (p.Name, p.FileName, p.ContentType)));
        Assert.Equal([TrickySmall, TrickyMedium, TrickyFull, Utf8(StateText)], parts.Select(p => p.Bytes));
    }

    [Fact]
    public void The_storage_form_body_carries_the_grant_fields_in_order_and_the_file_last_byte_for_byte()
    {
        using var scene = new DataScene();
        // The grant's key is only the prefix here, while the call below passes the full object
        // key. The signature is null to show what happens to a missing value.
        var fields = new PresignedPostDtoFields
        {
            bucket = "avatars",
            XAmzAlgorithm = "AWS4-HMAC-SHA256",
            XAmzCredential = "AK/20261225/us-east-1/s3/aws4_request",
            XAmzDate = "20261225T000000Z",
            key = "users/u/",
            Policy = "cG9saWN5",
            XAmzSignature = null,
        };

        var body = scene.Web.CreateS3UploadMultipartFormBody(fields, Boundary, "users/u/_avatar_small.png", "image/png", TrickySmall, "users/u/_avatar_small.png");

        // A plain form field has neither a file name nor a content type of its own; FieldsOf tells
        // fields from files by that.
        var field = (string name, string value) => "--" + Boundary + "\r\nContent-Disposition: form-data; name=\"" + name + "\"\r\n\r\n" + value + "\r\n";
        // The key field carries the full key passed to the method, not the grant's prefix. The
        // null signature is still sent, as an empty field. The file has to come last, because S3
        // ignores form fields that follow it.
        var expected = Concat(
            Utf8(field("key", "users/u/_avatar_small.png") + field("bucket", "avatars") + field("Content-Type", "image/png")
                + field("X-Amz-Credential", "AK/20261225/us-east-1/s3/aws4_request") + field("X-Amz-Algorithm", "AWS4-HMAC-SHA256")
                + field("X-Amz-Date", "20261225T000000Z") + field("Policy", "cG9saWN5") + field("X-Amz-Signature", string.Empty)
                + "--" + Boundary + "\r\nContent-Disposition: form-data; name=\"file\"; filename=\"users/u/_avatar_small.png\"\r\nContent-Type: image/png\r\n\r\n"),
            TrickySmall,
            Utf8("\r\n--" + Boundary + "--\r\n"));
        Assert.Equal(expected, body);
        var parts = ReadParts(Boundary, body);
        Assert.Equal(["key", "bucket", "Content-Type", "X-Amz-Credential", "X-Amz-Algorithm", "X-Amz-Date", "Policy", "X-Amz-Signature", "file"],
            parts.Select(p => p.Name));
        Assert.Equal(TrickySmall, parts[^1].Bytes);
    }

    [Fact]
    public void A_boundary_is_29_hyphens_and_the_local_clock_ticks_in_lower_case_hex()
    {
        // Clock readings on both sides bracket the value, so the test needs no fixed time. They
        // use local time because the boundary does; UTC readings would miss by the zone's offset.
        var before = DateTime.Now.Ticks;
        var boundary = WebRequestHandler.CreateBoundary();
        var after = DateTime.Now.Ticks;

        var match = Regex.Match(boundary, "^-{29}([0-9a-f]+)$");
        Assert.True(match.Success, boundary);
        // The digits are not padded with zeros to a fixed width.
        Assert.DoesNotMatch("^0", match.Groups[1].Value);
        Assert.InRange(long.Parse(match.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture), before, after);
    }

    [Fact]
    public void The_server_form_path_sends_one_post_with_the_boundary_header_and_the_bearer_token()
    {
        using var peer = new UploadPeer();
        using var scene = new DataScene();

        Assert.True(scene.Await(scene.Web.PostAvatarDataToServer(Record(), peer.Config(storage: false), "tok-123")));

        var request = Assert.Single(peer.Requests);
        Assert.Equal("/data", request.Path);
        // Skip(1) drops the group for the whole match and leaves the captured boundary. If the
        // header does not match, there is no group left and Assert.Single fails.
        var boundary = Assert.Single(Regex.Match(request.Headers["Content-Type"], "^multipart/form-data; boundary=(-{29}[0-9a-f]+)$").Groups.Values.Skip(1)).Value;
        Assert.Equal("Bearer tok-123", request.Headers["Authorization"]);
        // The body must close with the very boundary that the header announces, or a server could
        // not find the end of the form.
        Assert.EndsWith("\r\n--" + boundary + "--\r\n", request.Text, StringComparison.Ordinal);
        Assert.Equal(["AvatarSmall", "AvatarMedium", "AvatarFull", "UserDataJson"], ReadParts(boundary, request.Body).Select(p => p.Name));
        Assert.Contains("DATA uploaded successfully", scene.Driver.LogMessages);
        Assert.Empty(scene.Reports);
    }

    [Fact]
    public void A_server_form_answered_413_reports_web_error_413_with_10041_and_is_not_retried()
    {
        using var peer = new UploadPeer { FormStatus = 413 };
        using var scene = new DataScene();

        Assert.False(scene.Await(scene.Web.PostAvatarDataToServer(Record(), peer.Config(storage: false), "tok")));

        // One recorded request is the proof that nothing was retried, unlike a failed picture on
        // the storage path.
        Assert.Single(peer.Requests);
        var error = Assert.Single(scene.Host.Errors);
        // The first entry is the HTTP status and the second the app's own code; what follows them
        // in the report is not compared.
        Assert.Equal(["413", "10041"], error[..2]);
        // Only the two ends of the line are checked, which leaves the reason phrase after 413
        // open.
        Assert.Contains(scene.Driver.LogMessages, m => m.StartsWith("ERoR = HTTP/1.1 413", StringComparison.Ordinal) && m.EndsWith(" ProtocolError", StringComparison.Ordinal));
    }

    [Fact]
    public void The_storage_path_posts_four_forms_under_the_granted_prefix_without_a_bearer_token()
    {
        using var peer = new UploadPeer();
        using var scene = new DataScene();

        Assert.True(scene.Await(scene.Web.PostAvatarDataToServer(Record(), peer.Config(storage: true), "tok-9")));

        // The bearer token belongs to the grant request alone. The storage posts are authorised by
        // the signed form fields, so an Authorization header on them would hand the token to
        // another service.
        Assert.Equal("Bearer tok-9", peer.Requests.First(r => r.Path == "/grants").Headers["Authorization"]);
        var uploads = peer.StorageRequests.ToList();
        Assert.Equal(4, uploads.Count);
        Assert.All(uploads, u => Assert.False(u.Headers.ContainsKey("Authorization")));
        // Sorted before comparing, so the test does not depend on the order in which the four
        // uploads arrive.
        var keys = uploads.Select(u => FieldsOf(u)["key"]).Order(StringComparer.Ordinal);
        Assert.Equal(["users/u/save1/_avatar_full.png", "users/u/save1/_avatar_medium.png", "users/u/save1/_avatar_small.png", "users/u/save1/_avatar_state.json"], keys);
        var document = uploads.Single(u => FieldsOf(u)["key"].EndsWith(".json", StringComparison.Ordinal));
        Assert.Equal("application/json", FieldsOf(document)["Content-Type"]);
        // The file is the last part of a storage form, so the index from the end picks the
        // document's bytes.
        Assert.Equal(Utf8(StateText), ReadParts(BoundaryOf(document), document.Body)[^1].Bytes);

        var log = scene.Driver.LogMessages.ToList();
        var successes = log.Where(m => m is "JSON file uploaded successfully to S3" or "Png file uploaded successfully to S3").ToList();
        Assert.Equal(1, successes.Count(m => m.StartsWith("JSON", StringComparison.Ordinal)));
        Assert.Equal(3, successes.Count(m => m.StartsWith("Png", StringComparison.Ordinal)));
        // The summary line must come after the last of the four single successes; logged earlier,
        // it would announce files that are still on their way.
        Assert.True(log.IndexOf("S3 = All files uploaded successfully.") > log.FindLastIndex(m => m.EndsWith("uploaded successfully to S3", StringComparison.Ordinal)));
        // The log names the two addresses of the grant, but its Policy text must not appear in it.
        Assert.Contains("Get PresignedUrl RESPONSE  = " + peer.BaseUrl + "/storage " + peer.BaseUrl + "/storage", log);
        Assert.DoesNotContain(log, m => m.Contains("cG9saWN5", StringComparison.Ordinal));
    }

    [Fact]
    public void A_grant_of_json_null_reports_10017_and_fails_without_any_storage_request()
    {
        // The answer is valid JSON and arrives with success, yet it reads as no grant at all; the
        // upload has to stop before it needs an address.
        using var peer = new UploadPeer { GrantBody = "null" };
        using var scene = new DataScene();

        Assert.False(scene.Await(scene.Web.PostAvatarDataToServer(Record(), peer.Config(storage: true), "tok")));

        Assert.Equal([("10017", "Failed to parse JSON response.")], scene.Reports);
        Assert.Empty(peer.StorageRequests);
    }

    [Fact]
    public void A_grant_without_png_reports_10014_and_fails()
    {
        // Renaming the property keeps the answer well formed, so parsing succeeds and only the png
        // grant is absent.
        using var peer = new UploadPeer { GrantBody = UploadPeer.Grants("p/").Replace("\"png\"", "\"other\"", StringComparison.Ordinal) };
        using var scene = new DataScene();

        Assert.False(scene.Await(scene.Web.PostAvatarDataToServer(Record(), peer.Config(storage: true), "tok")));

        var report = Assert.Single(scene.Reports);
        Assert.Equal("10014", report.Code);
        // Only pictures are ruled out here; the test leaves open whether the document, which has
        // its own grant, was posted.
        Assert.DoesNotContain(peer.StorageRequests, r => FieldsOf(r)["key"].EndsWith(".png", StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_failing_twice_then_succeeding_gives_two_10019_reports_two_pauses_and_a_stored_avatar()
    {
        using var peer = new UploadPeer();
        // The statuses are used up one per attempt: the first gets 500, the second 503, and the
        // third goes through.
        peer.FailStorage("_avatar_medium.png", 500, 503);
        using var scene = new DataScene();
        var start = scene.Driver.Engine.Time.Time;

        Assert.True(scene.Await(scene.Web.PostAvatarDataToServer(Record(), peer.Config(storage: true), "tok")));

        // Measured on the engine's clock, not the wall clock. The range fits two pauses of two
        // seconds with some time for the requests, and is too short for a third pause.
        var elapsed = scene.Driver.Engine.Time.Time - start;
        Assert.Equal([("500", "10019"), ("503", "10019")], scene.Host.Errors.Select(e => (e[0], e[1])));
        Assert.InRange(elapsed, 4.0, 5.9);
        Assert.Equal(3, peer.StorageRequests.Count(r => FieldsOf(r)["key"].EndsWith("_avatar_medium.png", StringComparison.Ordinal)));
        // Four files and two repeats of the medium picture; the other files are not sent again.
        Assert.Equal(6, peer.StorageRequests.Count());
    }

    [Fact]
    public void A_picture_failing_three_times_fails_the_export_after_three_attempts()
    {
        using var peer = new UploadPeer();
        // Three failures use up all attempts. Each one is reported under 10019, so the count of
        // reports is also the count of attempts.
        peer.FailStorage("_avatar_full.png", 500, 500, 500);
        using var scene = new DataScene();

        Assert.False(scene.Await(scene.Web.PostAvatarDataToServer(Record(), peer.Config(storage: true), "tok")));

        Assert.Equal(3, scene.Host.Errors.Count(e => e[1] == "10019"));
        Assert.DoesNotContain("S3 = All files uploaded successfully.", scene.Driver.LogMessages);
    }

    [Fact]
    public void A_grant_without_key_stores_each_object_under_its_upload_key_name_alone()
    {
        // Cuts the key out of the grant text while the rest stays as it was. With no prefix the
        // object names begin at the underscore.
        using var peer = new UploadPeer { GrantBody = UploadPeer.Grants("x").Replace(",\"key\":\"x\"", string.Empty, StringComparison.Ordinal) };
        using var scene = new DataScene();

        Assert.True(scene.Await(scene.Web.PostAvatarDataToServer(Record(), peer.Config(storage: true), "tok")));

        Assert.Equal(["_avatar_full.png", "_avatar_medium.png", "_avatar_small.png", "_avatar_state.json"],
            peer.StorageRequests.Select(r => FieldsOf(r)["key"]).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_storage_upload_stores_all_four_files_in_the_s3rver_stand_in()
    {
        // A folder of its own for each run, so that files left by another run cannot satisfy the
        // checks below.
        var folder = Path.Combine(Path.GetTempPath(), "avatar-s3rver", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var storage = NodePeers.StartS3rver(folder, "avatars");
        // Signs a grant for one content type, since pictures and document differ in it. The result
        // is parsed again so that its key field can be set to the bare prefix, which the upload
        // extends with each file's ending.
        string Grant(string contentType)
        {
            var grant = System.Text.Json.Nodes.JsonNode.Parse(NodePeers.Presign(storage.Address, "avatars", "us-east-1", "S3RVER", "S3RVER",
                "users/u/save2/", contentType, 1_000_000, 300).GetRawText())!;
            grant["fields"]!["key"] = "users/u/save2/";
            return grant.ToJsonString();
        }

        using var peer = new UploadPeer { GrantBody = "{\"png\":" + Grant("image/png") + ",\"json\":" + Grant("application/json") + "}" };
        using var scene = new DataScene();

        Assert.True(scene.Await(scene.Web.PostAvatarDataToServer(Record(), peer.Config(storage: true), "tok")));

        using var http = new HttpClient();
        // Reads each object back over HTTP, so the comparison covers what the storage server made
        // of the form and not only what was sent.
        foreach (var (ending, bytes) in new[] { ("_avatar_small.png", TrickySmall), ("_avatar_medium.png", TrickyMedium), ("_avatar_full.png", TrickyFull), ("_avatar_state.json", Utf8(StateText)) })
        {
            // Task.Run keeps the download away from any synchronisation context of this thread,
            // which is blocked while it waits for the result.
            Assert.Equal(bytes, Task.Run(() => http.GetByteArrayAsync(storage.Address + "/avatars/users/u/save2/" + ending)).GetAwaiter().GetResult());
        }

        Assert.Empty(scene.Reports);
        // The server is stopped before its folder is deleted, so it no longer holds files there.
        // The using declaration disposes it once more at the end of the test.
        storage.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"png\":\"text\"}")]
    public void A_grant_answer_that_is_not_a_grant_record_leaves_the_storage_path_as_an_exception(string body)
    {
        using var peer = new UploadPeer { GrantBody = body };
        using var scene = new DataScene();

        var upload = scene.Web.PostAvatarDataToServer(Record(), peer.Config(storage: true), "tok");
        // Steps frames until the task ends instead of calling Await, so the failure can be
        // examined on the task itself; after thirty seconds the wait gives up.
        scene.Driver.StepUntilWithIo(() => upload.IsCompleted, TimeSpan.FromSeconds(30));

        // IsAssignableFrom also accepts subclasses, which matters because the JSON library throws
        // a derived type for text that is not JSON. The task wraps the exception, hence
        // InnerException.
        Assert.IsAssignableFrom<System.Text.Json.JsonException>(upload.Exception?.InnerException);
        Assert.Empty(peer.StorageRequests);
    }

    /// <summary>
    /// Row one matches only by ignoring case. In row two "url" beats "Url" because the exact name
    /// goes first, and 7 and true become text. In row three 1.50 keeps its last zero and null stays
    /// null. In row four missing fields read as null and the unknown "extra" is ignored.
    /// </summary>
    [Theory]
    [InlineData("""{"PNG":{"URL":"u","Fields":{"KEY":"p/","x-amz-date":"d"}}}""", "u", "p/", "d")]
    [InlineData("""{"png":{"url":"exact","Url":"other","fields":{"key":7,"X-Amz-Date":true}}}""", "exact", "7", "true")]
    [InlineData("""{"png":{"url":null,"fields":{"key":null,"X-Amz-Date":1.50}}}""", null, null, "1.50")]
    [InlineData("""{"json":{},"png":{"url":"u","extra":1}}""", "u", null, null)]
    public void Grant_keys_match_exactly_first_then_without_regard_to_case_and_numbers_and_booleans_read_as_text(
        string body, string? url, string? key, string? date)
    {
        var grants = GetPresignedPostQueryResponse.FromJson(body)!;

        Assert.Equal(url, grants.png?.url);
        Assert.Equal(key, grants.png?.fields?.key);
        Assert.Equal(date, grants.png?.fields?.XAmzDate);
    }

    /// <summary>
    /// These answers count as no grant, which the upload reports as 10017; other unreadable text
    /// throws instead.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("null")]
    [InlineData("  null ")]
    public void An_empty_or_null_grant_answer_reads_as_absent(string? body) =>
        Assert.Null(GetPresignedPostQueryResponse.FromJson(body));

    /// <summary>
    /// The rows cover the server form, the document and a picture. The first two write one line of
    /// error text to the log; a picture is reported to the host under its code but adds no such
    /// line.
    /// </summary>
    [Theory]
    [InlineData(false, null, "10041", 1)]
    [InlineData(true, "_avatar_state.json", "10018", 1)]
    [InlineData(true, "_avatar_small.png", "10019", 0)]
    public void A_failed_form_or_document_upload_logs_its_error_text_as_a_plain_line_and_a_failed_picture_logs_none(
        bool storage, string? failingEnding, string code, int errorLines)
    {
        using var peer = new UploadPeer { FormStatus = 500 };
        if (failingEnding is not null)
        {
            // Only the first attempt fails, so a picture that is tried again succeeds and the log
            // holds the trace of a single failure.
            peer.FailStorage(failingEnding, 500, 200);
        }

        using var scene = new DataScene();

        // The returned flag is not checked; the rows are about the report and the log lines.
        scene.Await(scene.Web.PostAvatarDataToServer(Record(), peer.Config(storage), "tok"));

        Assert.Equal(code, scene.Host.Errors[0][1]);
        var lines = scene.Driver.LogLines.Where(l => l.Message.StartsWith("ERoR = ", StringComparison.Ordinal)).ToList();
        Assert.Equal(errorLines, lines.Count);
        // Level and text are compared together: the line is logged as Info, although it describes
        // an error. For the picture row the list is empty and the count above is what decides.
        Assert.All(lines, l => Assert.Equal((LogLevel.Info, "ERoR = HTTP/1.1 500 Internal Server Error ProtocolError"), l));
    }

    /// <summary>
    /// Small, medium, full and then the document: the forms expect this order, and a swap would put
    /// a picture under another one's name.
    /// </summary>
    internal static ExportAvatarData Record() => new(TrickySmall, TrickyMedium, TrickyFull, StateText);

    /// <summary>
    /// Splits a multipart body into its parts, in order. The asynchronous reader runs on the thread
    /// pool and is waited for here, so the tests can stay synchronous. FileName is null for a plain
    /// form field.
    /// </summary>
    internal static List<(string Name, string? FileName, string? ContentType, byte[] Bytes)> ReadParts(string boundary, byte[] body) =>
        Task.Run(async () =>
        {
            var reader = new MultipartReader(boundary, new MemoryStream(body));
            var parts = new List<(string, string?, string?, byte[])>();
            while (await reader.ReadNextSectionAsync() is { } section)
            {
                var disposition = ContentDispositionHeaderValue.Parse(section.ContentDisposition);
                using var buffer = new MemoryStream();
                // The content is copied out before the next section is requested, because the
                // sections share one underlying stream and the reader moves past whatever was not
                // read.
                await section.Body.CopyToAsync(buffer);
                // The parsed header keeps the quotation marks around name and file name, so they
                // are removed before comparing.
                parts.Add((HeaderUtilities.RemoveQuotes(disposition.Name).Value!, HeaderUtilities.RemoveQuotes(disposition.FileName).Value,
                    section.ContentType, buffer.ToArray()));
            }

            return parts;
        }).GetAwaiter().GetResult();

    /// <summary>
    /// Takes everything after the fixed prefix, so it works only for a multipart header whose
    /// boundary is unquoted and comes last.
    /// </summary>
    private static string BoundaryOf(UploadPeer.RecordedRequest request) =>
        request.Headers["Content-Type"]["multipart/form-data; boundary=".Length..];

    /// <summary>
    /// Collects the text fields of a storage form by name and leaves out the file, which has a file
    /// name. A field sent twice makes ToDictionary throw, so a duplicate fails the test.
    /// </summary>
    private static Dictionary<string, string> FieldsOf(UploadPeer.RecordedRequest request) =>
        ReadParts(BoundaryOf(request), request.Body).Where(p => p.FileName is null)
            .ToDictionary(p => p.Name, p => Encoding.UTF8.GetString(p.Bytes), StringComparer.Ordinal);

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static byte[] Concat(params byte[][] pieces) => [.. pieces.SelectMany(p => p)];
}
