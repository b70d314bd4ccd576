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

        var a = Path(x);
        var b = Path(y);
        for (var i = 0; i < Math.Min(a.Count, b.Count); i++)
        {
            var c = a[i].CompareTo(b[i]);
            if (c != 0)
            {
                return c;
            }
        }

        return a.Count.CompareTo(b.Count);
    }

    private static List<int> Path(Transform t)
    {
        var path = new List<int>();
        for (var node = t; node is not null; node = node.Parent)
        {
            path.Add(node.GetSiblingIndex());
        }

        path.Reverse();
        return path;
    }
}
