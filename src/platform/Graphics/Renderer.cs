using MyApp.Platform.Core;

namespace MyApp.Platform.Graphics;

/// <summary>
/// Base of components that draw geometry with materials. <see cref="SharedMaterials"/> are the materials as assigned
/// (possibly shared with other renderers); <see cref="Materials"/> hands out this renderer's own copies, made on
/// first access, so changing them affects this renderer only.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] sharedMaterials = [];

    /// <summary>The assigned materials, one per submesh (a new array each call).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])sharedMaterials.Clone();
        set
        {
            sharedMaterials = value is null ? [] : (Material?[])value.Clone();
            DecodeTexturesAheadWhenShown();
        }
    }

    /// <summary>This renderer's own material copies (made on first access); assigning sets the slots as given.</summary>
    public Material?[] Materials
    {
        get
        {
            for (var i = 0; i < sharedMaterials.Length; i++)
            {
                var m = sharedMaterials[i];
                if (m is not null && !ReferenceEquals(m.InstanceOwner, this))
                {
                    var copy = m.Clone();
                    copy.InstanceOwner = this;
                    sharedMaterials[i] = copy;
                }
            }

            return (Material?[])sharedMaterials.Clone();
        }

        set => SharedMaterials = value;
    }

    /// <summary>The first assigned material, shared as it is.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => SetSlot0(value);
    }

    /// <summary>This renderer's own copy of its first material (made on first access); assigning sets slot 0 as given.</summary>
    public Material? Material
    {
        get => sharedMaterials.Length > 0 ? Materials[0] : null;
        set => SetSlot0(value);
    }

    public int MaterialCount => sharedMaterials.Length;

    /// <summary>The world-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>
    /// The world box around what is drawn this frame, from the vertices themselves (a skinned mesh in its current
    /// pose): cameras leave out what lies outside their view.
    /// </summary>
    internal abstract Bounds CullingBounds { get; }

    /// <summary>The materials as the renderer draws them, without making copies.</summary>
    internal ReadOnlySpan<Material?> DrawMaterials => sharedMaterials;

    protected override void OnEnable()
    {
        Engine.Current.Services.Get<RenderState>().Renderers.Add(this);
        DecodeTexturesAheadWhenShown();
    }

    protected override void OnDisable() => Engine.Current.Services.Get<RenderState>().Renderers.Remove(this);

    // A clone starts from the original's materials as shared ones; its first Materials access copies them again.
    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        sharedMaterials = (Material?[])sharedMaterials.Clone();
    }

    private void SetSlot0(Material? value)
    {
        if (sharedMaterials.Length == 0)
        {
            sharedMaterials = [value];
        }
        else
        {
            sharedMaterials[0] = value;
        }

        DecodeTexturesAheadWhenShown();
    }

    // A renderer in the scene draws its textures soon: those still kept as their files start decoding on a worker now,
    // so the draw finds them ready. Templates (not in the scene) leave theirs encoded until an instance shows them.
    private void DecodeTexturesAheadWhenShown()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        foreach (var material in sharedMaterials)
        {
            material?.MainTexture?.DecodeAhead();
        }
    }
}
