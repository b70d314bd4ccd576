/*
 * Checks the rules of buying assets: what a purchase costs, when it is refused and with which
 * code, and what is stored afterwards. StartShopAsync sets up a small shop for most tests, while
 * the crowd tests build larger lists with Metadata.Uniform. Purchases go over HTTP, and the
 * outcome is then read through Host.Admin, so an answer that disagrees with the stored state
 * fails. SendAsync reduces an answer to a status, a code and a balance for tests that compare many
 * of them.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace MyApp.Server.Tests;

public sealed class PurchaseTests
{
    private const string HatId = "6f1c0a3e-58b2-4a3f-9d6e-0c1b2a3d4e5f";
    private const string CrownId = "a0b1c2d3-e4f5-4677-8899-aabbccddeeff";
    private const string FreeId = "0f0f0f0f-1111-2222-3333-444455556666";

    /// <summary>
    /// Against the default 1000 points, the hat at 120 can be bought, the crown at 5000 is too
    /// dear, and the last asset costs nothing. Other starting points move these limits.
    /// </summary>
    private static Task<TestServer> StartShopAsync(long startingPoints = 1000) =>
        TestServer.StartAsync((options, root) =>
        {
            options.StartingPoints = startingPoints;
            options.MetadataFile = Metadata.Write(root, Metadata.Array(
                Metadata.Row(HatId, "hats/red", 120),
                Metadata.Row(CrownId, "crowns/gold", 5000),
                Metadata.Row(FreeId, "free/tee", 0)));
        });

    [Fact]
    public async Task A_purchase_debits_the_cost_and_reports_the_balances()
    {
        await using var server = await StartShopAsync();
        var token = await server.LoginAsync("alice");
        using var response = await server.PurchaseAsync(token, HatId);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // 1000 - 120 leaves 880, while totalPointsGained stays at 1000: spending lowers the
        // balance only.
        Assert.Equal("""{"data":{"individualPointsBalance":880,"totalPointsGained":1000,"assetCost":120},"errors":null}""",
            await response.Content.ReadAsStringAsync());
        Assert.Equal(new Storage.UserPoints(880, 1000), await server.Host.Admin.GetPointsAsync("alice"));
    }

    [Fact]
    public async Task Buying_an_owned_asset_again_answers_302_and_charges_nothing()
    {
        await using var server = await StartShopAsync();
        var token = await server.LoginAsync("alice");
        (await server.PurchaseAsync(token, HatId)).Dispose();
        // The second request spells the id in upper case, so ownership must go by the id's value
        // and not by its text.
        using var again = await server.PurchaseAsync(token, HatId.ToUpperInvariant());

        Assert.Equal(HttpStatusCode.BadRequest, again.StatusCode);
        Assert.Equal("""{"data":null,"errors":[302]}""", await again.Content.ReadAsStringAsync());
        Assert.Equal(880, (await server.Host.Admin.GetPointsAsync("alice"))!.Value.PointsBalance);
    }

    [Fact]
    public async Task Buying_beyond_the_balance_answers_303_and_records_nothing()
    {
        await using var server = await StartShopAsync();
        var token = await server.LoginAsync("alice");
        using var response = await server.PurchaseAsync(token, CrownId);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("""{"data":null,"errors":[303]}""", await response.Content.ReadAsStringAsync());
        Assert.Equal(1000, (await server.Host.Admin.GetPointsAsync("alice"))!.Value.PointsBalance);
        Assert.Empty(await server.Host.Admin.GetOwnedAssetIdsAsync("alice"));
    }

    // An answer sent with its length goes out in one write; a chunked one needs more writes and reads. The kept
    // refusals are sent twice, so a second answer from the same bytes is checked too.
    [Fact]
    public async Task Purchase_answers_and_refusals_carry_their_length_and_the_json_type_and_name_no_server()
    {
        await using var server = await StartShopAsync();
        var token = await server.LoginAsync("alice");
        // The order matters: the hat must be bought first for the next two requests to be refused
        // as already owned. All six go to one server with one token.
        foreach (var (assetId, status) in new[]
        {
            (HatId, HttpStatusCode.OK), (HatId, HttpStatusCode.BadRequest), (HatId, HttpStatusCode.BadRequest),
            (CrownId, HttpStatusCode.BadRequest), (CrownId, HttpStatusCode.BadRequest), ("not-an-asset", HttpStatusCode.BadRequest),
        })
        {
            using var response = await server.PurchaseAsync(token, assetId);
            var body = await response.Content.ReadAsByteArrayAsync();
            Assert.Equal(status, response.StatusCode);
            Assert.Equal(body.Length, response.Content.Headers.ContentLength);
            // The property is a nullable bool and is null when the header is absent, so this
            // accepts both null and false.
            Assert.NotEqual(true, response.Headers.TransferEncodingChunked);
            Assert.Equal("application/json; charset=utf-8", response.Content.Headers.ContentType?.ToString());
            Assert.Empty(response.Headers.Server);
            Assert.StartsWith("""{"data":""", System.Text.Encoding.UTF8.GetString(body), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// A cost equal to the balance is allowed: 120 - 120 = 0.
    /// </summary>
    [Fact]
    public async Task The_exact_balance_buys_and_leaves_zero()
    {
        await using var server = await StartShopAsync(startingPoints: 120);
        var token = await server.LoginAsync("alice");
        using var response = await server.PurchaseAsync(token, HatId);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(0, (await server.Host.Admin.GetPointsAsync("alice"))!.Value.PointsBalance);
    }

    /// <summary>
    /// With a balance of 0 and a cost of 0 the purchase must still be accepted and the asset
    /// recorded as owned.
    /// </summary>
    [Fact]
    public async Task A_free_asset_can_be_bought_with_no_points()
    {
        await using var server = await StartShopAsync(startingPoints: 0);
        var token = await server.LoginAsync("alice");
        using var response = await server.PurchaseAsync(token, FreeId);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal([FreeId], await server.Host.Admin.GetOwnedAssetIdsAsync("alice"));
    }

    /// <summary>
    /// A well-formed id that is not in the shop, ids of the wrong form or type, a missing member,
    /// an array instead of an object, cut-off JSON and an empty body all get the same answer: HTTP
    /// 400 with code 404 in the errors.
    /// </summary>
    [Theory]
    [InlineData("""{"assetId":"11111111-2222-3333-4444-555555555555"}""")]
    [InlineData("""{"assetId":"not a guid"}""")]
    [InlineData("""{"assetId":""}""")]
    [InlineData("""{"assetId":42}""")]
    [InlineData("""{"asset":"6f1c0a3e-58b2-4a3f-9d6e-0c1b2a3d4e5f"}""")]
    [InlineData("""["6f1c0a3e-58b2-4a3f-9d6e-0c1b2a3d4e5f"]""")]
    [InlineData("{\"assetId\":")]
    [InlineData("")]
    public async Task An_unknown_asset_or_a_malformed_body_answers_404_in_the_errors(string body)
    {
        await using var server = await StartShopAsync();
        var token = await server.LoginAsync("alice");
        using var response = await server.PostJsonAsync("/api/v1/avatar/purchase", token, body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("""{"data":null,"errors":[404]}""", await response.Content.ReadAsStringAsync());
        Assert.Equal(1000, (await server.Host.Admin.GetPointsAsync("alice"))!.Value.PointsBalance);
    }

    [Fact]
    public async Task An_oversized_body_is_refused_without_reading_it_all()
    {
        await using var server = await StartShopAsync();
        var token = await server.LoginAsync("alice");
        // The hat's id is valid, affordable and comes first, so only the padding of 65,536
        // characters can be the reason for the refusal.
        var body = "{\"assetId\":\"" + HatId + "\",\"pad\":\"" + new string('x', 64 * 1024) + "\"}";
        using var response = await server.PostJsonAsync("/api/v1/avatar/purchase", token, body);
        Assert.Equal("""{"data":null,"errors":[404]}""", await response.Content.ReadAsStringAsync());
        Assert.Empty(await server.Host.Admin.GetOwnedAssetIdsAsync("alice"));
    }

    // A body sent in chunks has no length up front: it is read as it arrives, and the size cap holds on what came.
    [Theory]
    [InlineData(3, 0, HttpStatusCode.OK)]
    [InlineData(1, 0, HttpStatusCode.OK)]
    [InlineData(64, 0, HttpStatusCode.OK)]
    [InlineData(512, 20 * 1024, HttpStatusCode.BadRequest)]
    public async Task A_body_sent_in_pieces_without_a_length_is_read_whole_and_capped(int pieceLength, int padding, HttpStatusCode expected)
    {
        await using var server = await StartShopAsync();
        var token = await server.LoginAsync("alice");
        // Without padding the body is 59 bytes: pieces of 3 make 20 writes, pieces of 1 make 59,
        // and 64 sends it in one. With 20 * 1024 of padding it is 20,539 bytes, sent in 41 pieces
        // of up to 512.
        var body = Encoding.UTF8.GetBytes("{\"assetId\":\"" + HatId + "\",\"pad\":\"" + new string('x', padding) + "\"}");
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/avatar/purchase") { Content = new PiecesContent(body, pieceLength) };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await server.Http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        // The refused body names the hat as well, so an empty list shows that nothing was bought
        // from the part that did arrive.
        Assert.Equal(expected == HttpStatusCode.OK ? [HatId] : [], await server.Host.Admin.GetOwnedAssetIdsAsync("alice"));
    }

    /// <summary>Sends the body in pieces of the given length, each flushed on its own, with no length header (chunked).</summary>
    private sealed class PiecesContent(byte[] body, int pieceLength) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            // Math.Min shortens the last piece when the length does not divide evenly. The piece
            // length must be above zero, or the loop would never advance.
            for (var at = 0; at < body.Length; at += pieceLength)
            {
                await stream.WriteAsync(body.AsMemory(at, Math.Min(pieceLength, body.Length - at)));
                await stream.FlushAsync();
            }
        }

        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so it sends no
        /// Content-Length and uses chunked encoding over HTTP/1.1.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }

    /// <summary>
    /// The free asset is bought first although the shop's file lists the hat first, so the list
    /// cannot simply follow the file. Bob's purchase of the same hat must not show up in Alice's
    /// list.
    /// </summary>
    [Fact]
    public async Task The_purchased_list_holds_the_owned_assets_with_their_keys_in_buying_order()
    {
        await using var server = await StartShopAsync();
        var token = await server.LoginAsync("alice");
        var other = await server.LoginAsync("bob");
        (await server.PurchaseAsync(token, FreeId)).Dispose();
        (await server.PurchaseAsync(token, HatId)).Dispose();
        (await server.PurchaseAsync(other, HatId)).Dispose();

        using var response = await server.GetAsync("/api/v1/avatar/purchased", token);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal($$"""{"data":[{"id":"{{FreeId}}","key":"free/tee"},{"id":"{{HatId}}","key":"hats/red"}]}""",
            await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_new_user_owns_nothing()
    {
        await using var server = await StartShopAsync();
        var token = await server.LoginAsync("alice");
        using var response = await server.GetAsync("/api/v1/avatar/purchased", token);
        Assert.Equal("""{"data":[]}""", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Concurrent_purchases_never_spend_more_than_the_balance()
    {
        const int assets = 20;
        const long cost = 10;
        var (json, ids) = Metadata.Uniform(assets, cost);
        await using var server = await TestServer.StartAsync((options, root) =>
        {
            // At a cost of 10, 55 points buy five assets and leave 5, which is too little for a
            // sixth.
            options.StartingPoints = 55;
            options.MetadataFile = Metadata.Write(root, json);
        });
        var token = await server.LoginAsync("alice");

        // Every asset asked for three times at once: 60 requests for a balance that buys five.
        var attempts = ids.Concat(ids).Concat(ids).Select(id => SendAsync(server, token, id));
        // The query above is lazy: WhenAll runs through it and so starts all the requests before
        // it waits for any.
        var results = await Task.WhenAll(attempts);

        var bought = results.Where(r => r.Status == HttpStatusCode.OK).ToList();
        Assert.Equal(5, bought.Count);
        // Which refusal a request gets depends on timing: 302 if the asset was already bought, 303
        // if the points had run out.
        Assert.All(results.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Contains(r.Code, new[] { 302, 303 }));
        // Each balance must appear exactly once. Two purchases that both started from 55 would
        // both report 45, so this catches a lost debit that the number of purchases alone would
        // not show.
        Assert.Equal([45L, 35, 25, 15, 5], bought.Select(r => r.Balance).OrderDescending());
        var owned = await server.Host.Admin.GetOwnedAssetIdsAsync("alice");
        Assert.Equal(5, owned.Distinct().Count());
        // With five different ids and five entries in all, no asset was recorded twice.
        Assert.Equal(5, owned.Count);
        Assert.Equal(new Storage.UserPoints(5, 55), await server.Host.Admin.GetPointsAsync("alice"));
    }

    /// <summary>
    /// The 1000 points would pay for eight hats at 120, so it is ownership, not the balance, that
    /// must stop the other 19 requests.
    /// </summary>
    [Fact]
    public async Task Concurrent_purchases_of_one_asset_buy_it_once()
    {
        await using var server = await StartShopAsync();
        var token = await server.LoginAsync("alice");
        var results = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => SendAsync(server, token, HatId)));

        Assert.Single(results, r => r.Status == HttpStatusCode.OK);
        Assert.Equal(19, results.Count(r => r.Code == 302));
        Assert.Equal(880, (await server.Host.Admin.GetPointsAsync("alice"))!.Value.PointsBalance);
    }

    /// <summary>
    /// The totals must hold with and without a sync at every commit, so the whole test runs once
    /// for each setting.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task After_many_users_buy_at_once_the_books_balance(bool syncEveryCommit)
    {
        const int users = 8;
        const long cost = 10;
        const long startingPoints = 95;
        // Twelve assets would cost 120, more than the 95 points, so each user runs out after nine
        // and the last 5 points stay unspent.
        var (json, ids) = Metadata.Uniform(12, cost);
        await using var server = await TestServer.StartAsync((options, root) =>
        {
            options.StartingPoints = startingPoints;
            options.SqliteSyncEveryCommit = syncEveryCommit;
            options.MetadataFile = Metadata.Write(root, json);
        });
        var names = Enumerable.Range(0, users).Select(u => $"buyer{u}").ToArray();
        // WhenAll keeps the order of its tasks, so tokens[u] belongs to names[u]; the plan and the
        // checks below rely on that.
        var tokens = await Task.WhenAll(names.Select(server.LoginAsync));

        // Each user asks for every asset twice, all users at once: 192 requests, each balance buys nine.
        var plan = Enumerable.Range(0, users).SelectMany(u => ids.Concat(ids).Select(id => (User: u, Asset: id))).ToArray();
        // Mixes the users' requests so that they compete with each other; the fixed seed keeps the
        // order the same from run to run.
        new Random(17).Shuffle(plan);
        // The user and asset travel with each answer, because the shuffled results must be sorted
        // back to their users below.
        var results = await Task.WhenAll(plan.Select(async p => (p.User, p.Asset, Answer: await SendAsync(server, tokens[p.User], p.Asset))));

        for (var u = 0; u < users; u++)
        {
            var mine = results.Where(r => r.User == u).ToList();
            var bought = mine.Where(r => r.Answer.Status == HttpStatusCode.OK).ToList();
            Assert.Equal(9, bought.Count);
            Assert.Equal(bought.Count, bought.Select(b => b.Asset).Distinct().Count());
            // The expected balances are 85, 75 and so on down to 5, each exactly once, so every
            // debit built on the one before it.
            Assert.Equal(Enumerable.Range(0, 9).Select(i => startingPoints - (cost * (i + 1))), bought.Select(b => b.Answer.Balance).OrderDescending());
            Assert.All(mine.Where(r => r.Answer.Status != HttpStatusCode.OK), r => Assert.Contains(r.Answer.Code, new[] { 302, 303 }));
            var owned = await server.Host.Admin.GetOwnedAssetIdsAsync(names[u]);
            Assert.Equal(bought.Select(b => b.Asset).Order(), owned.Order());
            // Nine assets at 10 leave 95 - 90 = 5, and the total gained must still be 95.
            Assert.Equal(new Storage.UserPoints(startingPoints - (cost * owned.Count), startingPoints), await server.Host.Admin.GetPointsAsync(names[u]));
        }
    }

    /// <summary>
    /// The same request is refused at 100 points and accepted at 150, so a refusal for points must
    /// not be kept after the balance changes.
    /// </summary>
    [Fact]
    public async Task A_purchase_refused_for_points_goes_through_once_the_balance_is_raised()
    {
        await using var server = await StartShopAsync(startingPoints: 100);
        var token = await server.LoginAsync("alice");
        Assert.Equal(303, (await SendAsync(server, token, HatId)).Code);

        Assert.True(await server.Host.Admin.SetPointsAsync("alice", 150));
        var bought = await SendAsync(server, token, HatId);
        // Code 0 stands for no error, and 150 - 120 leaves 30.
        Assert.Equal((HttpStatusCode.OK, 0, 30L), bought);
        // The remaining 30 points would not pay for the hat either, so 302 instead of 303 shows
        // that ownership is decided before the balance.
        Assert.Equal(302, (await SendAsync(server, token, HatId)).Code);
    }

    /// <summary>
    /// A refusal has an array under errors and gives its first code with a balance of -1; a success
    /// has null there and gives code 0 with the new balance. The -1 cannot be mistaken for a real
    /// balance of 0.
    /// </summary>
    private static async Task<(HttpStatusCode Status, int Code, long Balance)> SendAsync(TestServer server, string token, string assetId)
    {
        using var response = await server.PurchaseAsync(token, assetId);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var root = body.RootElement;
        if (root.GetProperty("errors").ValueKind == JsonValueKind.Array)
        {
            return (response.StatusCode, root.GetProperty("errors")[0].GetInt32(), -1);
        }
        return (response.StatusCode, 0, root.GetProperty("data").GetProperty("individualPointsBalance").GetInt64());
    }
}
