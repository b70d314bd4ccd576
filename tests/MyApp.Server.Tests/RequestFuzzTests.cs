/*
 * Sends generated login and purchase bodies to a running test server, and generated bytes straight
 * to the metadata parser, to check that broken input gets only the accepted outcomes. The server
 * test shares one account across all samples, so it can compare that account's assets and balance
 * once sampling ends. The parser test needs no server and checks each result as it is produced.
 */
using System.Net;
using System.Text;
using CsCheck;
using MyApp.Fuzzing;

namespace MyApp.Server.Tests;

/// <summary>Request bodies and metadata files in every broken form: the server answers with its documented codes, never 500.</summary>
[Trait("Category", FuzzInputs.Category)]
public sealed class RequestFuzzTests
{
    private const string HatId = "6f1c0a3e-58b2-4a3f-9d6e-0c1b2a3d4e5f";

    [Fact]
    public async Task Any_login_or_purchase_body_answers_200_or_400_and_keeps_the_books()
    {
        await using var server = await TestServer.StartAsync((options, root) =>
        {
            // The only asset costs 1 of 1,000,000 points, so a refused purchase can't come from an
            // empty balance.
            options.StartingPoints = 1_000_000;
            options.MetadataFile = Metadata.Write(root, Metadata.Array(Metadata.Row(HatId, "hats/red", 1)));
        });
        var token = await server.LoginAsync("fuzzer");
        // By weight, about four in five bodies start from JSON-like text and one in five is raw
        // bytes.
        var bodies = Gen.Frequency(
            (4, FuzzInputs.JsonLike("""{"userId":"alice"}""", $$"""{"assetId":"{{HatId}}"}""").Select(t => Encoding.UTF8.GetBytes(t))),
            (1, FuzzInputs.AnyBytes));
        var cases = 0;
        await Gen.Select(Gen.Bool, bodies).SampleAsync(
            async pair =>
            {
                var (login, body) = pair;
                using var response = await server.PostJsonAsync(login ? "/auth/dev-login" : "/api/v1/avatar/purchase", login ? null : token, body);
                // Samples run on four threads, so a plain increment could lose counts.
                Interlocked.Increment(ref cases);
                Assert.True(response.StatusCode is HttpStatusCode.OK or HttpStatusCode.BadRequest, $"{(int)response.StatusCode} for {Convert.ToHexString(body)}");
                if (!login && response.StatusCode == HttpStatusCode.BadRequest)
                {
                    Assert.StartsWith("""{"data":null,"errors":[""", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
                }
            },
            iter: FuzzInputs.Iterations(300),
            threads: 4);

        var owned = await server.Host.Admin.GetOwnedAssetIdsAsync("fuzzer");
        // However often a valid purchase is sampled, one asset can be owned once: the balance ends
        // at 1,000,000 or 999,999.
        Assert.True(owned.Count <= 1);
        Assert.Equal(1_000_000 - owned.Count, (await server.Host.Admin.GetPointsAsync("fuzzer"))!.Value.PointsBalance);
        Assert.True(cases > 0);
    }

    [Fact]
    public void Any_metadata_file_is_read_or_refused_as_a_format_error()
    {
        var sample = Metadata.Array(Metadata.Row(HatId, "hats/red", 120), Metadata.Row("a0b1c2d3-e4f5-4677-8899-aabbccddeeff", "crowns/gold", 5000));
        Gen.Frequency(
            (4, FuzzInputs.JsonLike(sample, """{"data":""" + sample + "}").Select(t => Encoding.UTF8.GetBytes(t))),
            (1, FuzzInputs.AnyBytes)).Sample(
            bytes =>
            {
                try
                {
                    var list = Catalogue.AssetMetadataList.Parse(bytes);
                    // Bytes that parse must still give usable rows; an exception of another type
                    // than the two caught below fails the sample.
                    Assert.All(list.Rows, row => Assert.True(Guid.TryParse(row.Id, out _) && row.Cost >= 0));
                }
                catch (Exception ex) when (ex is FormatException or System.Text.Json.JsonException)
                {
                }
            },
            iter: FuzzInputs.Iterations());
    }
}
