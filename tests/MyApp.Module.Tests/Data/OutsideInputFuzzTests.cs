/*
 * Feeds JSON-like text, generated from well-formed samples, to the readers of server and host
 * input, and fails when one of them throws outside its contract. CsCheck's Sample runs each check
 * for as many bodies as FuzzInputs.Iterations gives, and an exception that escapes the callback
 * fails the test. The metadata and saved-state tests call static readers and may run in parallel,
 * while the two tests that go through a DataScene share one scene across all their bodies and keep
 * to one thread.
 */
using System.Text.Json;
using CsCheck;
using MyApp.Data;
using MyApp.Fuzzing;
using MyApp.State;

namespace MyApp.Module.Tests.Data;

/// <summary>
/// What the server and the host send, in every broken form: each reader either reads it or fails the way its
/// caller handles (a parse error, a false with a report), and never throws anything else.
/// </summary>
[Trait("Category", FuzzInputs.Category)]
public sealed class OutsideInputFuzzTests
{
    private const string MetadataBody = """{"data":[{"id":"a03ab08e-137c-42cd-be05-3827df29b22d","key":"hair_curly","cost":30},{"id":"4b94da8a-cca1-4964-ab89-000fa5585647","key":"eyes_bold","cost":15}]}""";
    private const string PurchasedBody = """{"data":[{"id":"a03ab08e-137c-42cd-be05-3827df29b22d","key":"hair_curly"}],"errors":null}""";
    private const string PurchaseAnswer = """{"data":{"individualPointsBalance":970,"totalPointsGained":1000,"assetCost":30},"errors":null}""";
    private const string PurchaseRefusal = """{"data":null,"errors":[303]}""";
    private const string InitData = """{"token":"abcdefgh","topIndentData":0.05,"environmentData":"Sample"}""";

    [Fact]
    public void Metadata_and_purchased_list_bodies_are_read_or_refused_as_parse_errors()
    {
        FuzzInputs.JsonLike(MetadataBody, PurchasedBody).Sample(
            body =>
            {
                // A null result counts as a refusal, so only text that was really cut out as an
                // array goes on to the row readers.
                var array = NecessaryDataManager.ExtractArrayPartFromJson(body);
                if (array is null)
                {
                    return;
                }
                Assert.StartsWith("[", array, StringComparison.Ordinal);
                // Both readers get the same array whichever sample it grew from, so each also
                // meets rows of the other's shape, such as purchased rows that carry no cost.
                Expect(() => NecessaryDataManager.MetadataRowsReader.ReadMetadataRows(array));
                Expect(() => NecessaryDataManager.MetadataRowsReader.ReadPurchasedRows(array));
            },
            iter: FuzzInputs.Iterations());

        // Swallows the two exception types that count as a refusal; any other type passes the
        // filter and fails the sample.
        static void Expect(Action read)
        {
            try
            {
                read();
            }
            catch (Exception ex) when (ex is JsonException or FormatException)
            {
            }
        }
    }

    [Fact]
    public void Purchase_answers_are_taken_or_refused_with_a_report_and_never_throw()
    {
        // One scene serves all bodies, so whatever one answer leaves behind is there for the next,
        // and parallel samples would race on it.
        using var scene = new DataScene();
        FuzzInputs.JsonLike(PurchaseAnswer, PurchaseRefusal).Sample(
            body => { _ = scene.AppData.ProcessPurchaseResponse(body); },
            iter: FuzzInputs.Iterations(),
            threads: 1);
    }

    [Fact]
    public void Initialisation_data_is_read_or_reported_and_never_throws()
    {
        using var scene = new DataScene();
        FuzzInputs.JsonLike(InitData).Sample(
            body => { _ = scene.Necessary.DeserializeInitializationData(body); },
            iter: FuzzInputs.Iterations(),
            threads: 1);
    }

    [Fact]
    public void Saved_states_are_read_or_described_and_never_throw()
    {
        var valid = AvatarStateJsonWriter.Write(default);
        FuzzInputs.JsonLike(valid, """{"assets":[],"colors":{}}""").Sample(
            text =>
            {
                // A refusal must come with a non-empty description; a successful read is accepted
                // without looking at the state.
                if (!AvatarStateJsonReader.TryRead(text, out _, out var error))
                {
                    Assert.False(string.IsNullOrEmpty(error));
                }
            },
            iter: FuzzInputs.Iterations());
    }
}
