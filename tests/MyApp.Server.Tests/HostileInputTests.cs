/*
 * Sends login and purchase bodies with broken text, and catalogue paths with stray slashes, to a
 * TestServer and checks for a plain refusal. The bodies come from one shared list of recipes: a
 * test replaces KEY with the member name its endpoint reads, and Bytes turns the result into raw
 * bytes. Each test starts its own server, so nothing carries over between cases.
 */
using System.Net;
using System.Text;

namespace MyApp.Server.Tests;

/// <summary>Request bodies and paths no client should send: the server answers them as the bad requests they are.</summary>
public sealed class HostileInputTests
{
    private const string HatId = "6f1c0a3e-58b2-4a3f-9d6e-0c1b2a3d4e5f";

    // Body recipes: JSON text in which \xNN stands for one raw byte, so a body can hold invalid UTF-8.
    public static TheoryData<string> BrokenTextBodies => new()
    {
        """{"KEY":"\ud800"}""",
        """{"KEY":"a\udc00b"}""",
        """{"KEY":"\ud800\ud800"}""",
        """{"KEY":"\xff\xfe"}""",
        """{"KEY":"\xc3"}""",
        """{"KEY":"\xed\xa0\x80"}""",
        """{"KEY":"\xf8\x88\x80\x80\x80"}""",
        """{"KEY":"ok","pad":"\xc0\xaf"}""",
        """{"\udc00KEY":"ok"}""",
        """{"a\ud800":1,"KEY":"ok"}""",
    };

    /// <summary>
    /// In some recipes the value under KEY is a valid "ok" and the broken text sits in another
    /// value or in a member name, so the server has to refuse the body as a whole and not just
    /// check the field it needs.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenTextBodies))]
    public async Task A_login_body_with_broken_text_answers_400(string recipe)
    {
        await using var server = await TestServer.StartAsync();
        using var response = await server.PostJsonAsync("/auth/dev-login", null, Bytes(recipe.Replace("KEY", "userId", StringComparison.Ordinal)));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Theory]
    [MemberData(nameof(BrokenTextBodies))]
    public async Task A_purchase_body_with_broken_text_answers_400_with_the_unknown_asset_code(string recipe)
    {
        await using var server = await TestServer.StartAsync((options, root) =>
            options.MetadataFile = Metadata.Write(root, Metadata.Array(Metadata.Row(HatId, "hats/red", 120))));
        var token = await server.LoginAsync("alice");
        using var response = await server.PostJsonAsync("/api/v1/avatar/purchase", token, Bytes(recipe.Replace("KEY", "assetId", StringComparison.Ordinal)));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // Two numbers are at work: the HTTP status is 400, while 404 is the code inside the errors
        // array.
        Assert.Equal("""{"data":null,"errors":[404]}""", await response.Content.ReadAsStringAsync());
        Assert.Empty(await server.Host.Admin.GetOwnedAssetIdsAsync("alice"));
    }

    [Theory]
    [InlineData("/cdn/Android/catalog.json/")]
    [InlineData("/cdn/Android/catalog.json//")]
    [InlineData("/cdn/Android/bundles/hat.bundle/")]
    [InlineData("/cdn/missing.json/")]
    [InlineData("/cdn/Android/bundles/")]
    public async Task A_catalogue_path_with_a_trailing_slash_answers_404(string path)
    {
        await using var server = await TestServer.StartAsync((options, root) =>
        {
            // The files really exist, so "/cdn/Android/catalog.json/" is refused for its slash and
            // not for a missing file.
            var cdn = Path.Combine(root, "cdn");
            Directory.CreateDirectory(Path.Combine(cdn, "Android", "bundles"));
            File.WriteAllText(Path.Combine(cdn, "Android", "catalog.json"), """{"version":1}""");
            File.WriteAllBytes(Path.Combine(cdn, "Android", "bundles", "hat.bundle"), [1, 2, 3, 4]);
            options.CatalogueFolder = cdn;
        });
        using var response = await server.GetAsync(path, null);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    private static byte[] Bytes(string recipe)
    {
        var bytes = new List<byte>();
        for (var i = 0; i < recipe.Length; i++)
        {
            if (recipe[i] == '\\' && i + 3 < recipe.Length && recipe[i + 1] == 'x')
            {
                bytes.Add(Convert.ToByte(recipe.Substring(i + 2, 2), 16));
                // Together with the loop's own step this passes the four characters of \xNN.
                i += 3;
                continue;
            }
            bytes.AddRange(Encoding.UTF8.GetBytes(recipe[i].ToString()));
        }
        return [.. bytes];
    }
}
