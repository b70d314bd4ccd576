/*
 * Checks the depth-first walk of transforms and the child lists it reads. The tests build small
 * trees through the Child helper, which appends a new object under a parent, then compare names in
 * walk order. Besides plain order they cover two ways the tree can change: leaves that gain
 * children later, and a child added while the walk is under way.
 */
using MyApp.Platform.Core;
using MyApp.Platform.Testing;

namespace MyApp.Platform.Tests;

/// <summary>The depth-first walk of a transform's subtree, which activation and awakening rely on.</summary>
public sealed class TransformWalkTests
{
    [Fact]
    public void The_walk_visits_a_node_before_its_children_and_children_in_order()
    {
        using var driver = new FrameDriver();
        var root = new SceneObject("root");
        var a = Child("a", root);
        Child("a1", a);
        Child("a2", a);
        Child("b", root);

        Assert.Equal(["root", "a", "a1", "a2", "b"], root.Transform.EnumerateDepthFirst().Select(t => t.SceneObject.Name));
        // Starting from a2, a leaf with a sibling before it and an uncle after it, the walk must
        // yield a2 alone and not climb out of its subtree.
        Assert.Equal(["a2"], a.Transform.Children[1].EnumerateDepthFirst().Select(t => t.SceneObject.Name));
    }

    /// <summary>
    /// Guards against childless transforms sharing one child list: first, second and the clone of
    /// first all start empty, and adding to one must not show up in another.
    /// </summary>
    [Fact]
    public void Leaves_that_become_parents_each_get_children_of_their_own()
    {
        using var driver = new FrameDriver();
        var root = new SceneObject("root");
        var first = Child("first", root);
        var second = Child("second", root);
        // The clone is taken while first has no children, so it must stay empty when x and y
        // arrive under first.
        var copy = EngineObject.Instantiate(first, root.Transform);

        var x = Child("x", first);
        var y = Child("y", second);
        var z = Child("z", second);
        z.Transform.SetAsFirstSibling();
        // Moving z to the front leaves second with z, y. Taking y away then leaves z alone, and y
        // lands behind x under first, at index 1.
        y.Transform.SetParent(first.Transform, worldPositionStays: false);

        Assert.Equal(["x", "y"], first.Transform.Children.Select(t => t.SceneObject.Name));
        Assert.Equal(["z"], second.Transform.Children.Select(t => t.SceneObject.Name));
        Assert.Empty(copy.Transform.Children);
        Assert.Equal(0, x.Transform.ChildCount);
        Assert.Equal(1, y.Transform.GetSiblingIndex());
        Assert.Equal(["first", "x", "y"], first.Transform.EnumerateDepthFirst().Select(t => t.SceneObject.Name));
    }

    /// <summary>
    /// The walk may not settle a node's children before handing the node out, or it would miss the
    /// one added by the loop body. The root is tried separately because the walk starts there and
    /// does not reach it through a parent.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_child_added_while_its_parent_is_visited_is_visited_too(bool parentIsTheRoot)
    {
        using var driver = new FrameDriver();
        var root = new SceneObject("root");
        var leaf = parentIsTheRoot ? root : Child("leaf", root);
        var seen = new List<string>();

        foreach (var node in root.Transform.EnumerateDepthFirst())
        {
            seen.Add(node.SceneObject.Name);
            // The count check limits the loop to one added child.
            if (ReferenceEquals(node.SceneObject, leaf) && leaf.Transform.Children.Count == 0)
            {
                Child("late", leaf);
            }
        }

        Assert.Equal(parentIsTheRoot ? ["root", "late"] : ["root", "leaf", "late"], seen);
    }

    private static SceneObject Child(string name, SceneObject parent)
    {
        var child = new SceneObject(name);
        // The tests look at names and order alone, so the local pose is kept and no world pose
        // needs preserving.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }
}
