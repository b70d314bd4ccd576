using System.Numerics;
using MyApp.Content.Definition;
using MyApp.Content.Geometry;
using MyApp.Content.Models;

namespace MyApp.Content.Imaging;

/// <summary>
/// Renders asset icons from the models: clothes on their own, turned a little; hair, hats, glasses
/// and skin tones on the avatar's head; eye styles as a close-up of the eyes.
/// </summary>
internal sealed class IconRenderer(ContentContext context, ModelFile avatar, int size = 128)
{
    private readonly ModelMesh headMesh = avatar.Meshes.First(m => m.NodeName == "S0");
    private readonly ModelMesh eyeMesh = avatar.Meshes.First(m => m.NodeName == "Eyes");

    public RgbaImage Asset(AssetDefinition a, ModelFile model)
    {
        var items = model.Meshes.Select(m => Item(m)).ToList();
        var (min, max) = Bounds(model.Meshes.Select(m => m.Mesh));
        var head = Vec.From(context.Definition.Body.HeadCenter);
        switch (a.Type)
        {
            case "skin":
                items.AddRange(HeadItems(SkinOffset(a.SkinColor)));
                return Render(items, 22f, 0f, head - new Vector3(0.16f, 0.19f, 0.12f), head + new Vector3(0.16f, 0.17f, 0.14f));
            case "eyes":
                items.AddRange(HeadItems(Vector2.Zero));
                var eye = Vec.From(context.Definition.Eyes.Center);
                var closeup = Render(items, 0f, 0f, new Vector3(-0.09f, eye.Y - 0.045f, eye.Z), new Vector3(0.09f, eye.Y + 0.05f, eye.Z + 0.03f));
                return IconPainter.Tile(closeup, size);
            // An accessory worn away from the head (a bracelet, a belt) is framed on its own, like a garment.
            case "hair" or "accessory" when a.Type == "hair" || Vector3.Distance((min + max) / 2f, head) < 0.3f:
                items.AddRange(HeadItems(Vector2.Zero));
                var (hmin, hmax) = (head - new Vector3(0.15f, 0.19f, 0.13f), head + new Vector3(0.15f, 0.16f, 0.14f));
                return Render(items, 28f, 6f, Vector3.Min(min, hmin), Vector3.Max(max, hmax));
            case "shoes":
                var right = model.Meshes.Select(m => new ModelMesh(m.NodeName, m.Mesh.Subset(t => m.Mesh.Centroid(t).X < 0f), m.Materials)).ToList();
                var (smin, smax) = Bounds(right.Select(m => m.Mesh));
                return Render(right.Select(m => Item(m)).ToList(), -55f, 12f, smin, smax);
            default:
                return Render(items, 22f, 5f, min, max);
        }
    }

    /// <summary>The dressed avatar, for previews: the body variants the outfit asks for plus every worn model.</summary>
    public RgbaImage Avatar(IReadOnlyList<(AssetDefinition Asset, ModelFile Model)> outfit, float yaw, int width, int height) =>
        Dressed(outfit, yaw, width, height, new Vector3(-0.45f, -0.02f, -0.2f), new Vector3(0.45f, 1.78f, 0.2f));

    /// <summary>Head and shoulders of the dressed avatar, turned a little, to check collars and hairlines.</summary>
    public RgbaImage Closeup(IReadOnlyList<(AssetDefinition Asset, ModelFile Model)> outfit) =>
        Dressed(outfit, 25f, 360, 360, new Vector3(-0.25f, 1.2f, -0.2f), new Vector3(0.25f, 1.78f, 0.2f));

    /// <summary>A close look at the collar of an outfit, for checking what shows at the neck opening.</summary>
    public RgbaImage Collar(IReadOnlyList<(AssetDefinition Asset, ModelFile Model)> outfit, bool withBody = true) =>
        Dressed(outfit, 0f, 360, 360, new Vector3(-0.12f, 1.28f, -0.1f), new Vector3(0.12f, 1.48f, 0.15f), withBody);

    /// <summary>The avatar's left hand up close, seen from the side of the given yaw, to check thumb and fingers.</summary>
    public RgbaImage Hand(IReadOnlyList<(AssetDefinition Asset, ModelFile Model)> outfit, float yaw) =>
        Dressed(outfit, yaw, 360, 360, new Vector3(0.22f, 0.64f, -0.08f), new Vector3(0.38f, 0.9f, 0.1f));

    private RgbaImage Dressed(IReadOnlyList<(AssetDefinition Asset, ModelFile Model)> outfit, float yaw, int width, int height, Vector3 frameMin, Vector3 frameMax, bool withBody = true)
    {
        var lower = 1;
        var upper = 1;
        var skin = Vector2.Zero;
        foreach (var (asset, _) in outfit)
        {
            lower = asset.LowerBody != 0 ? asset.LowerBody : lower;
            upper = asset.UpperBody != 0 ? asset.UpperBody : upper;
            skin = asset.SkinColor != "NoSkinColorChange" ? SkinOffset(asset.SkinColor) : skin;
        }

        var shown = new List<string>();
        for (var bit = 0; bit < 3; bit++)
        {
            if ((lower & (1 << bit)) != 0)
            {
                shown.Add("L" + bit);
            }
        }

        string[] upperNames = ["A0", "A1", "A2", "S0"];
        for (var bit = 0; bit < 4; bit++)
        {
            if ((upper & (1 << bit)) != 0)
            {
                shown.Add(upperNames[bit]);
            }
        }

        var items = avatar.Meshes.Where(m => withBody && (shown.Contains(m.NodeName) || m.NodeName == "Eyes")).Select(m => Item(m, skin)).ToList();
        items.AddRange(outfit.SelectMany(o => o.Model.Meshes).Select(m => Item(m)));
        return Rasterizer.Render(items, width, height, yaw, 0f, frameMin, frameMax, 0.02f);
    }

    public static Vector2 SkinOffset(string skinColor) => skinColor switch
    {
        "SkinColor_2" => new Vector2(0.5f, 0f),
        "SkinColor_3" => new Vector2(0f, 0.5f),
        "SkinColor_4" => new Vector2(0.5f, 0.5f),
        _ => Vector2.Zero,
    };

    private IEnumerable<RenderItem> HeadItems(Vector2 skinOffset) => [Item(headMesh, skinOffset), Item(eyeMesh)];

    private RgbaImage Render(List<RenderItem> items, float yaw, float pitch, Vector3 min, Vector3 max) =>
        Rasterizer.Render(items, size, size, yaw, pitch, min, max, 0.06f);

    private static RenderItem Item(ModelMesh m, Vector2 uvOffset = default) =>
        new(m.Mesh, m.Materials.Select(x => x.BaseColor).ToList(), m.Materials.Select(x => x.Texture).ToList(), uvOffset);

    private static (Vector3 Min, Vector3 Max) Bounds(IEnumerable<MeshData> meshes)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var mesh in meshes.Where(m => m.VertexCount > 0))
        {
            var (a, b) = mesh.Bounds();
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }

        return min.X > max.X ? (Vector3.Zero, Vector3.One) : (min, max);
    }
}
