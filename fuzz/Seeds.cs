/*
 * Writes a small starting corpus to disk, one file per case at folder/target/name. Write
 * serialises a state, a two-bundle catalogue, its hash file and a bundle with the library's
 * writers, and spells the server and host messages out as JSON. Its folder names are target names
 * of the fuzz program, and the byte overload of Put does the writing for both.
 */
using System.Text;
using MyApp.Platform.Catalogue;
using MyApp.State;

namespace MyApp.Fuzz;

/// <summary>
/// Starting inputs made by the module's own writers (a saved state, a catalogue with a dependency, its hash
/// file, a bundle) and the answers the server and the host send, one folder per target.
/// </summary>
internal static class Seeds
{
    public static void Write(string folder)
    {
        var hashA = new string('a', 64);
        var hashB = new string('b', 64);
        var texture = new CatalogueBundle(hashB + ".bundle", 20, hashB);
        // Depends on the texture by name, so the texture is built first and the catalogue has a
        // dependency to resolve.
        var hat = new CatalogueBundle(hashA + ".bundle", 10, hashA, [texture.Name]);
        var catalogue = new CatalogueDocument(
            "2024-05-01",
            [hat, texture],
            [new("hat", [new CatalogueKeyLocation(hat.Name, "AvatarAsset", "record.json")]), new("retired", [])]).ToJson();

        Put(folder, "state", "written.json", Encoding.UTF8.GetBytes(AvatarStateJsonWriter.Write(default)));
        Put(folder, "catalogue", "written.json", catalogue);
        // Made from the same catalogue value as the seed above, so the two belong together.
        Put(folder, "hashfile", "written.hash", Encoding.UTF8.GetBytes(CatalogueDocument.HashFileText(catalogue)));
        Put(folder, "bundle", "written.bundle", BundleArchive.Write([new("record.json", Encoding.UTF8.GetBytes("""{"a":1}""")), new("model.glb", new byte[64])]));
        Put(folder, "init", "answer.json", """{"token":"abcdefgh","topIndentData":0.05,"environmentData":"Sample"}""");
        // The figures agree: 1000 gained less a cost of 30 leaves 970.
        Put(folder, "purchase", "bought.json", """{"data":{"individualPointsBalance":970,"totalPointsGained":1000,"assetCost":30},"errors":null}""");
        Put(folder, "purchase", "refused.json", """{"data":null,"errors":[303]}""");
        // The three host lines differ in arg: a string, absent, and null.
        Put(folder, "hostline", "token.txt", """{"object":"NativeBridge","method":"ReceiveToken","arg":"x"}""");
        Put(folder, "hostline", "reload.txt", """{"object":"NativeBridge","method":"RequestReloadOnlineMode"}""");
        Put(folder, "hostline", "theme.txt", """{"object":"NativeBridge","method":"ReceiveTheme","arg":null}""");
    }

    private static void Put(string folder, string target, string name, string text) => Put(folder, target, name, Encoding.UTF8.GetBytes(text));

    private static void Put(string folder, string target, string name, byte[] bytes)
    {
        var directory = Path.Combine(folder, target);
        // Does nothing when the folder exists, so a target can have several seeds; a rerun
        // overwrites files of the same name.
        Directory.CreateDirectory(directory);
        File.WriteAllBytes(Path.Combine(directory, name), bytes);
    }
}
