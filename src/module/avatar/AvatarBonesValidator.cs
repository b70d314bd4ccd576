using System.Text.Json;
using MyApp.App;
using MyApp.Platform.Core;

namespace MyApp.Avatar;

/// <summary>Builds the avatar's bone array in the order the bone-order JSON gives, from the bone hierarchy.</summary>
internal sealed class AvatarBonesValidator : Component
{
    private static readonly JsonSerializerOptions BoneOrderJsonOptions = new() { IncludeFields = true };

    /// <summary>The bones in skinning order, or null when the text is unreadable or a bone is missing from the hierarchy.</summary>
    public Transform[]? GetOrderedBonesArrayFromRoot(string? bonesOrderJson, Transform? root)
    {
        var boneOrder = ReadBoneOrder(bonesOrderJson);
        if (boneOrder?.bones is null || root is null)
        {
            return null;
        }

        var bonesByName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        PopulateBoneDictionary(root, bonesByName);
        var ordered = new Transform[boneOrder.bones.Count];
        for (var i = 0; i < boneOrder.bones.Count; i++)
        {
            var name = boneOrder.bones[i];
            if (name is null || !bonesByName.TryGetValue(name, out var bone))
            {
                MyDebugLogger.Singleton?.LogError("Bone not found: " + name);
                return null;
            }

            ordered[i] = bone;
        }

        return ordered;
    }

    /// <summary>Records the node under its name (a later node of the same name wins), then its children depth first.</summary>
    public void PopulateBoneDictionary(Transform node, Dictionary<string, Transform> bonesByName)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(bonesByName);
        foreach (var descendant in node.EnumerateDepthFirst())
        {
            bonesByName[descendant.SceneObject.Name] = descendant;
        }
    }

    /// <summary>Deactivates every node of the hierarchy whose name is not listed; children of a deactivated node are still visited.</summary>
    public void DisableExtraBones(Transform node, IReadOnlyCollection<string> boneNames)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(boneNames);
        foreach (var descendant in node.EnumerateDepthFirst())
        {
            if (!boneNames.Contains(descendant.SceneObject.Name))
            {
                descendant.SceneObject.SetActive(false);
            }
        }
    }

    /// <summary>Reads an empty bone order once, on any thread: the serializer's first read of a type costs more than a frame.</summary>
    internal static void ReadyBoneOrderReader() => JsonSerializer.Deserialize<BoneOrderData>("{}", BoneOrderJsonOptions);

    // Text that is not JSON, or not an object, gives no bone order; the caller reports the failure.
    private static BoneOrderData? ReadBoneOrder(string? bonesOrderJson)
    {
        if (string.IsNullOrEmpty(bonesOrderJson))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<BoneOrderData>(bonesOrderJson, BoneOrderJsonOptions);
        }
        catch (JsonException ex)
        {
            MyDebugLogger.Singleton?.LogError("Bone order JSON is unreadable: " + ex.Message);
            return null;
        }
    }

    /// <summary>The bone-order JSON: the bone names in skinning order.</summary>
    public sealed class BoneOrderData
    {
        public List<string?>? bones;
    }
}
