/*
 * Builds metadata JSON as text and saves it for a server under test: Row makes an object, Array
 * joins rows, and Write returns the path to set as MetadataFile.
 */
namespace MyApp.Server.Tests;

/// <summary>Writes metadata files for tests.</summary>
internal static class Metadata
{
    /// <summary>
    /// Nothing is escaped or checked, so tests can also write ids in odd forms.
    /// </summary>
    public static string Row(string id, string key, long cost) => $$"""{"id":"{{id}}","key":"{{key}}","cost":{{cost}}}""";

    public static string Array(params string[] rows) => "[" + string.Join(",", rows) + "]";

    /// <summary>count assets with ids 00000000-0000-0000-0000-0000000000NN, keys asset-NN and the given cost.</summary>
    public static (string Json, string[] Ids) Uniform(int count, long cost)
    {
        // The number is in hexadecimal: asset-10 has an id ending in 0a.
        var ids = Enumerable.Range(1, count).Select(i => $"00000000-0000-0000-0000-{i:x12}").ToArray();
        return (Array([.. ids.Select((id, i) => Row(id, $"asset-{i + 1}", cost))]), ids);
    }

    public static string Write(string root, string json, string name = "metadata.json")
    {
        var path = Path.Combine(root, name);
        File.WriteAllText(path, json);
        return path;
    }
}
