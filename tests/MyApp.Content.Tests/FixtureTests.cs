/*
 * Pins down the properties of the hand-made bracelet model: its joints follow the definition's
 * bone order, while its node order, missing attributes and weight encoding are its own. It ends by
 * collecting the bones that actually move the mesh.
 */
using MyApp.Content.Tests.Support;
using SharpGLTF.Schema2;

namespace MyApp.Content.Tests;

public sealed class FixtureTests
{
    [Fact]
    public void The_hand_made_bracelet_is_skinned_against_the_bone_order_with_its_own_conventions()
    {
        var definition = Definition.DefinitionLoader.Load(TestPaths.Definition);
        var bones = definition.Skeleton.Bones.Select(b => b.Name).ToList();
        var model = ModelRoot.Load(Path.Combine(TestPaths.Fixtures, "bracelet.gltf"));
        var skin = Assert.Single(model.LogicalSkins);
        // Joint numbers in the vertices are positions in this list, so the order is compared as
        // well as the names.
        Assert.Equal(bones, Enumerable.Range(0, skin.JointsCount).Select(i => skin.GetJoint(i).Joint.Name).ToList());
        Assert.NotEqual("Root", model.LogicalNodes[0].Name);
        var mesh = Assert.Single(model.LogicalMeshes);
        Assert.Equal(2, mesh.Primitives.Count);
        Assert.Null(mesh.Primitives[1].GetVertexAccessor("NORMAL"));
        Assert.All(mesh.Primitives, p => Assert.Null(p.GetVertexAccessor("TEXCOORD_0")));
        var weights = mesh.Primitives[0].GetVertexAccessor("WEIGHTS_0");
        Assert.Equal(EncodingType.UNSIGNED_BYTE, weights.Encoding);
        Assert.True(weights.Normalized);
        var used = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var primitive in mesh.Primitives)
        {
            var joints = primitive.GetVertexAccessor("JOINTS_0").AsVector4Array();
            var w = primitive.GetVertexAccessor("WEIGHTS_0").AsVector4Array();
            for (var v = 0; v < joints.Count; v++)
            {
                for (var k = 0; k < 4; k++)
                {
                    // A slot with zero weight has no influence, so the joint it names is ignored.
                    if (w[v][k] > 0f)
                    {
                        used.Add(bones[(int)joints[v][k]]);
                    }
                }
            }
        }

        // The set sorts ordinally, which puts LeftHand before LeftLowerArm.
        Assert.Equal(["LeftHand", "LeftLowerArm"], used);
    }
}
