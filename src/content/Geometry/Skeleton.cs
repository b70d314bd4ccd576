/*
 * Turns a skeleton definition into index-based arrays and checks it on the way. The constructor
 * first maps names to indices, then resolves each parent through that map, and throws
 * InvalidDataException on a bad list. Afterwards parents come before their children, so one
 * forward pass over the bones meets each parent first.
 */
using System.Numerics;
using MyApp.Content.Definition;

namespace MyApp.Content.Geometry;

/// <summary>The bones in skinning order with their parents and rest positions in model space.</summary>
internal sealed class Skeleton
{
    public Skeleton(SkeletonDefinition definition)
    {
        Names = definition.Bones.Select(b => b.Name).ToArray();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < Names.Length; i++)
        {
            if (!index.TryAdd(Names[i], i))
            {
                throw new InvalidDataException($"Bone {Names[i]} is listed twice.");
            }
        }

        Parents = new int[Names.Length];
        Positions = new Vector3[Names.Length];
        for (var i = 0; i < Names.Length; i++)
        {
            var bone = definition.Bones[i];
            Positions[i] = Vec.From(bone.Position);
            // An empty parent name marks a root, stored as -1. Requiring a lower parent index also
            // rules out cycles and a bone that is its own parent.
            if (bone.Parent.Length == 0)
            {
                Parents[i] = -1;
            }
            else if (!index.TryGetValue(bone.Parent, out Parents[i]) || Parents[i] >= i)
            {
                throw new InvalidDataException($"Bone {bone.Name} must come after its parent {bone.Parent}.");
            }
        }

        // Catches an empty list, and a second root further down, which the loop above lets
        // through.
        if (Names.Length == 0 || Parents[0] != -1 || Parents.Skip(1).Any(p => p < 0))
        {
            throw new InvalidDataException("The skeleton needs exactly one root, listed first.");
        }

        indexByName = index;
    }

    private readonly Dictionary<string, int> indexByName;

    public string[] Names { get; }
    public int[] Parents { get; }
    public Vector3[] Positions { get; }
    public int Count => Names.Length;

    public int IndexOf(string name) =>
        indexByName.TryGetValue(name, out var i) ? i : throw new InvalidDataException($"Unknown bone {name}.");

    /// <summary>
    /// The offset from the parent in model axes; the root has no parent and keeps its model
    /// position.
    /// </summary>
    public Vector3 LocalPosition(int bone) =>
        Parents[bone] < 0 ? Positions[bone] : Positions[bone] - Positions[Parents[bone]];

    /// <summary>The first child of a bone, which fixes the direction of its segment; none for a leaf.</summary>
    public int FirstChild(int bone) => Array.IndexOf(Parents, bone);

    /// <summary>
    /// True for the bone itself and for parent and child, but not for two children of the same
    /// parent.
    /// </summary>
    public bool AreNeighbours(int a, int b) => a == b || Parents[a] == b || Parents[b] == a;
}
