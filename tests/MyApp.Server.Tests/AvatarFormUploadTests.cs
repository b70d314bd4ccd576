/*
 * Checks saving an avatar as one multipart form, a JSON document with three PNG pictures, and
 * reading it back. AvatarUploads builds and posts the forms; the tests then fetch the document
 * through the state address and the pictures by size. Each picture has its own marker byte, so a
 * swapped, stale or leaked one is recognised by its bytes. For refused uploads the status is not
 * enough, so the tests also read the state to see that nothing of the upload was kept.
 */
using System.Net;
using System.Text;

namespace MyApp.Server.Tests;

public sealed class AvatarFormUploadTests
{
    /// <summary>
    /// Compared as text after the round trip, so the server must hand the document back without
    /// reformatting it.
    /// </summary>
    private const string FirstDocument = "{\"first\":true}";

    [Fact]
    public async Task A_whole_upload_becomes_the_saved_state_and_its_pictures_are_the_owners_alone()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.LoginAsync("alice");
        var bob = await server.LoginAsync("bob");

        using var response = await AvatarUploads.PostFormAsync(server, alice,
            AvatarUploads.Form(FirstDocument, AvatarUploads.Png(1), AvatarUploads.Png(2), AvatarUploads.Png(3)));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(FirstDocument, await AvatarUploads.StateDocumentAsync(server, alice));
        // The markers follow the argument order of Form above, so a picture stored under the wrong
        // size fails here.
        foreach (var (size, marker) in new[] { ("small", 1), ("medium", 2), ("full", 3) })
        {
            using var picture = await server.GetAsync("/api/v1/avatar/pictures/" + size, alice);
            Assert.Equal(AvatarUploads.Png((byte)marker), await picture.Content.ReadAsByteArrayAsync());
            Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
            // Bob has a valid token but has saved nothing. The picture routes carry no user name,
            // so the token alone decides whose picture is meant, and bob gets 404.
            using var others = await server.GetAsync("/api/v1/avatar/pictures/" + size, bob);
            Assert.Equal(HttpStatusCode.NotFound, others.StatusCode);
        }
        using var anonymous = await server.GetAsync("/api/v1/avatar/pictures/small", null);
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        // A user who has never saved still has a state document, an empty object.
        Assert.Equal("{}", await AvatarUploads.StateDocumentAsync(server, bob));
    }

    [Fact]
    public async Task A_later_upload_replaces_the_saved_state_at_the_same_address()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync("alice");
        await AvatarUploads.PostFormAsync(server, token, AvatarUploads.Form(FirstDocument, AvatarUploads.Png(1), AvatarUploads.Png(2), AvatarUploads.Png(3)));
        // Read before the second upload, so that the comparison below shows that the address stays
        // and only what it leads to changes.
        var address = await AvatarUploads.StateAddressAsync(server, token);

        using var second = await AvatarUploads.PostFormAsync(server, token,
            AvatarUploads.Form("{\"second\":1}", AvatarUploads.Png(4), AvatarUploads.Png(5), AvatarUploads.Png(6)));

        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        Assert.Equal(address, await AvatarUploads.StateAddressAsync(server, token));
        Assert.Equal("{\"second\":1}", await AvatarUploads.StateDocumentAsync(server, token));
        using var full = await server.GetAsync("/api/v1/avatar/pictures/full", token);
        Assert.Equal(AvatarUploads.Png(6), await full.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The rows hold functions because a form is disposed with the request that sends it, so each
    /// run needs a fresh one. Each case breaks one thing. The cut picture, for example, lacks only
    /// its last four bytes, the checksum of the end chunk. The markers start at 7, so nothing from
    /// here can pass for the good pictures 1 to 3.
    /// </summary>
    public static TheoryData<string, Func<MultipartFormDataContent>> BrokenUploads => new()
    {
        { "no document", () => AvatarUploads.Form(null, AvatarUploads.Png(7), AvatarUploads.Png(8), AvatarUploads.Png(9)) },
        { "no full picture", () => AvatarUploads.Form("{}", AvatarUploads.Png(7), AvatarUploads.Png(8), null) },
        { "a cut picture", () => AvatarUploads.Form("{}", AvatarUploads.Png(7), AvatarUploads.Png(8)[..^4], AvatarUploads.Png(9)) },
        { "a document that is not JSON", () => AvatarUploads.Form("{\"cut\":", AvatarUploads.Png(7), AvatarUploads.Png(8), AvatarUploads.Png(9)) },
        { "a part twice", () => Twice() },
        { "a plain field", () => WithField() },
    };

    [Theory]
    [MemberData(nameof(BrokenUploads))]
    public async Task A_broken_upload_is_refused_and_the_last_good_state_stays(string what, Func<MultipartFormDataContent> form)
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync("alice");
        // A good save has to come first, as otherwise there would be no earlier state for the
        // broken one to damage.
        await AvatarUploads.PostFormAsync(server, token, AvatarUploads.Form(FirstDocument, AvatarUploads.Png(1), AvatarUploads.Png(2), AvatarUploads.Png(3)));

        using var response = await AvatarUploads.PostFormAsync(server, token, form());

        // Assert.True takes a message, so a failure names the broken case.
        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, what);
        Assert.Equal(FirstDocument, await AvatarUploads.StateDocumentAsync(server, token));
        using var small = await server.GetAsync("/api/v1/avatar/pictures/small", token);
        // Marker 1 is the good upload's small picture. A 7 or a 10 would mean that part of the
        // refused form was stored.
        Assert.Equal(AvatarUploads.Png(1), await small.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_upload_over_the_size_limit_gets_413_with_or_without_a_declared_length(bool declaredLength)
    {
        await using var server = await TestServer.StartAsync((options, _) => options.MaxUploadBytes = 4096);
        var token = await server.LoginAsync("alice");
        // The document alone is 8,010 bytes against a limit of 4,096, so the size of the pictures
        // does not matter.
        var form = AvatarUploads.Form("{\"big\":\"" + new string('x', 8000) + "\"}", AvatarUploads.Png(1), AvatarUploads.Png(2), AvatarUploads.Png(3));
        // The wrapped form has to be caught while it is being read, as it announces no length that
        // could be refused up front.
        HttpContent content = declaredLength ? form : new ChunkedContent(form);

        using var response = await AvatarUploads.PostFormAsync(server, token, content);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal("{}", await AvatarUploads.StateDocumentAsync(server, token));
    }

    private static MultipartFormDataContent Twice()
    {
        var form = AvatarUploads.Form("{}", AvatarUploads.Png(7), AvatarUploads.Png(8), AvatarUploads.Png(9));
        // The form is already complete, so the repeated part name is its only fault.
        form.Add(new ByteArrayContent(AvatarUploads.Png(10)), "AvatarSmall", "AvatarSmall.png");
        return form;
    }

    private static MultipartFormDataContent WithField()
    {
        var form = AvatarUploads.Form("{}", AvatarUploads.Png(7), AvatarUploads.Png(8), AvatarUploads.Png(9));
        // Added without a file name, which makes it a plain form field and not a file part.
        form.Add(new StringContent("x", Encoding.UTF8), "note");
        return form;
    }

    // Sends the inner content without a Content-Length, so only the server's running count can stop it.
    private sealed class ChunkedContent : HttpContent
    {
        private readonly HttpContent inner;

        public ChunkedContent(HttpContent inner)
        {
            this.inner = inner;
            // The Content-Type carries the multipart boundary. Without it the server could not
            // split the body into parts, and would refuse it for another reason than its size.
            Headers.ContentType = inner.Headers.ContentType;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // The base class knows nothing of the wrapped content, so it has to be disposed
                // here.
                inner.Dispose();
            }
            base.Dispose(disposing);
        }

        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) => inner.CopyToAsync(stream);

        protected override bool TryComputeLength(out long length)
        {
            // The value is only there to satisfy the out parameter. Returning false is what tells
            // HttpClient that the length is unknown, and over HTTP/1.1 it then sends the body in
            // chunks.
            length = 0;
            return false;
        }
    }
}
