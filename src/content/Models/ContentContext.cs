using MyApp.Content.Definition;
using MyApp.Content.Geometry;

namespace MyApp.Content.Models;

/// <summary>Everything the model builders share, derived once from the definition.</summary>
internal sealed class ContentContext
{
    public ContentContext(ContentDefinition definition)
    {
        Definition = definition;
        Skeleton = new Skeleton(definition.Skeleton);
        Body = new BodyField(definition.Body, Skeleton);
        Regions = new BodyRegions(Body);
        Weights = new SkinWeights(Body);
        Face = new FaceMapping(Vec.From(definition.Body.HeadCenter));
        Variants = new BodyVariants(Regions);
        HeadBone = Skeleton.IndexOf("Head");
        headPrims = Body.Primitives.Where(p => p.Bone == HeadBone).ToArray();
    }

    private readonly BodyPrimitive[] headPrims;

    public ContentDefinition Definition { get; }
    public Skeleton Skeleton { get; }
    public BodyField Body { get; }
    public BodyRegions Regions { get; }
    public SkinWeights Weights { get; }
    public FaceMapping Face { get; }
    public BodyVariants Variants { get; }
    public int HeadBone { get; }

    /// <summary>Distance to the head alone, so garments can keep clear of the chin and hats of the face.</summary>
    public float HeadDistance(System.Numerics.Vector3 p)
    {
        var d = float.MaxValue;
        foreach (var prim in headPrims)
        {
            d = MathF.Min(d, prim.Distance(p));
        }

        return d;
    }
}
