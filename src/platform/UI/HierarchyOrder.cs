using MyApp.Platform.Core;

namespace MyApp.Platform.UI;

/// <summary>Orders transforms as a depth-first walk of their scenes meets them (parents before children, siblings in order).</summary>
internal sealed class HierarchyOrder : IComparer<Transform>
{
    public static HierarchyOrder Instance { get; } = new();

    public int Compare(Transform? x, Transform? y)
    {
        if (ReferenceEquals(x, y))
        {
            return 0;
        }

        if (x is null || y is null)
        {
            return x is null ? -1 : 1;
        }

        var depthX = Depth(x);
        var depthY = Depth(y);
        // The two paths of sibling indices from the roots down, compared element by element, then by length.
        var total = depthX + depthY;
        var paths = total <= 256 ? stackalloc int[total] : new int[total];
        var a = paths[..depthX];
        var b = paths[depthX..];
        Fill(x, a);
        Fill(y, b);
        var common = Math.Min(a.Length, b.Length);
        for (var i = 0; i < common; i++)
        {
            var c = a[i].CompareTo(b[i]);
            if (c != 0)
            {
                return c;
            }
        }

        return a.Length.CompareTo(b.Length);
    }

    private static int Depth(Transform t)
    {
        var depth = 0;
        for (var node = t; node is not null; node = node.Parent)
        {
            depth++;
        }

        return depth;
    }

    private static void Fill(Transform t, Span<int> path)
    {
        var i = path.Length;
        for (var node = t; node is not null; node = node.Parent)
        {
            path[--i] = node.GetSiblingIndex();
        }
    }
}
