using System.Numerics;
using MyApp.Platform.Mathematics;

namespace MyApp.Platform.Core;

/// <summary>Position, rotation and scale of a scene object in its parent's space, with ordered children.</summary>
public class Transform : Component
{
    // Most objects of a hierarchy are leaves: they share one empty list until their first child comes (see OwnChildren).
    private static readonly List<Transform> NoChildren = new(0);

    private List<Transform> children = NoChildren;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private bool worldDirty = true;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
        Awoken = true;
    }

    public Transform? Parent { get; private set; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public int ChildCount => children.Count;

    public IReadOnlyList<Transform> Children => children;

    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (x pitch, y yaw, z roll), each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Local-to-world matrix (row-vector convention: world = local * matrix).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                localToWorld = Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;
                worldDirty = false;
            }

            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    /// <summary>The direction the object faces: its local +Z in world space.</summary>
    public Vector3 Forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Rotation));

    public Vector3 Up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Rotation));

    public Vector3 Right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, Rotation));

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>Rotates by Euler angles in degrees, about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathUtil.FromEulerDegrees(eulerDegrees);

    /// <summary>Rotates by an angle in degrees about an axis given in the object's own space.</summary>
    public void Rotate(Vector3 axis, float degrees) =>
        LocalRotation = localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathUtil.DegToRad(degrees));

    /// <summary>Turns the object so that its forward axis points at a world position.</summary>
    public void LookAt(Vector3 worldPosition, Vector3? worldUp = null)
    {
        var forward = worldPosition - Position;
        if (forward.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = MathUtil.LookRotation(Vector3.Normalize(forward), worldUp ?? Vector3.UnitY);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Moves this transform under a new parent (null for a scene root), keeping its world pose when asked.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
            }
        }

        var wasActive = SceneObject.ActiveInHierarchy;
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        if (Parent is not null)
        {
            Parent.children.Remove(this);
        }
        else if (!SceneObject.IsTemplate)
        {
            SceneObject.OwnerScene?.RemoveRoot(SceneObject);
        }

        Parent = parent;
        if (parent is not null)
        {
            parent.OwnChildren().Add(this);
            if (parent.SceneObject.IsTemplate != SceneObject.IsTemplate)
            {
                if (!parent.SceneObject.IsTemplate)
                {
                    throw new InvalidOperationException("A scene object cannot be parented under a template.");
                }

                throw new InvalidOperationException("A template cannot be parented under a scene object; instantiate it instead.");
            }
        }
        else if (!SceneObject.IsTemplate)
        {
            Engine.Current.Scenes.AddRoot(SceneObject);
        }

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : worldScale.Z / parentScale.Z);
        }

        MarkDirty();
        OnParentChanged(worldPositionStays);
        var isActive = SceneObject.ActiveInHierarchy;
        if (wasActive != isActive && !SceneObject.IsTemplate)
        {
            Engine.Current.Lifecycle.OnHierarchyActivationChanged(SceneObject, isActive);
        }
    }

    public int GetSiblingIndex()
    {
        if (Parent is not null)
        {
            return Parent.children.IndexOf(this);
        }

        return SceneObject.OwnerScene?.IndexOfRoot(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            SceneObject.OwnerScene?.MoveRoot(SceneObject, index);
            return;
        }

        Parent.children.Remove(this);
        Parent.OwnChildren().Insert(Math.Clamp(index, 0, Parent.children.Count), this);
        OnSiblingOrderChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>This transform and all its descendants, parents before children, in child order.</summary>
    public IEnumerable<Transform> EnumerateDepthFirst()
    {
        yield return this;

        // A leaf (every object of a clone as it is parented, say) needs no stack.
        if (children.Count == 0)
        {
            yield break;
        }

        // Room for a model's usual depth and fan-out at once, instead of growing it from four entries.
        var stack = new Stack<Transform>(Math.Max(16, children.Count));
        for (var i = children.Count - 1; i >= 0; i--)
        {
            stack.Push(children[i]);
        }

        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t;
            for (var i = t.children.Count - 1; i >= 0; i--)
            {
                stack.Push(t.children[i]);
            }
        }
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Called when the order of children changed (layout groups rebuild on it).</summary>
    protected virtual void OnSiblingOrderChanged()
    {
    }

    /// <summary>Called after this transform moved under another parent (UI rects re-anchor on it).</summary>
    protected virtual void OnParentChanged(bool worldPositionStays)
    {
    }

    /// <summary>Called whenever this transform's world matrix became stale.</summary>
    protected virtual void OnTransformChanged()
    {
    }

    // The root of a prepared copy, just made live, goes under its parent as a fresh clone's root would: no world
    // position kept, the world matrix stale (the copy has no UI transforms, whose layout would need its parent).
    internal void AdoptInto(Transform? parent)
    {
        Parent = parent;
        if (parent is null)
        {
            Engine.Current.Scenes.AddRoot(SceneObject);
        }
        else
        {
            parent.OwnChildren().Add(this);
        }

        MarkDirty();
        OnParentChanged(worldPositionStays: false);
    }

    /// <summary>Makes room for a number of children at once (a clone knows how many its original has).</summary>
    internal void ReserveChildren(int count)
    {
        if (count > 0)
        {
            SceneObject.ReserveExactly(OwnChildren(), count);
        }
    }

    // The list to add a child to: a leaf's shared empty list is never written.
    private List<Transform> OwnChildren() => ReferenceEquals(children, NoChildren) ? children = [] : children;

    internal void DetachFromParentForDestroy()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    private void MarkDirty()
    {
        // A stale parent implies stale descendants, so a subtree already marked needs no walk.
        if (worldDirty)
        {
            return;
        }

        worldDirty = true;
        OnTransformChanged();
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkDirty();
        }
    }
}
