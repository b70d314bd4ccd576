using System.Numerics;
using System.Runtime.InteropServices;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;

namespace MyApp.Platform.UI;

/// <summary>
/// What one frame's 2D drawing asked for, call by call (the kind, the numbers and the objects each call took), so two
/// frames can be compared: equal lists draw equal pixels.
/// </summary>
internal sealed class DrawList
{
    private readonly List<float> numbers = [];
    private readonly List<object> references = [];

    // What a replay needs besides the compared values (a laid-out text, for one); not compared.
    private readonly List<object> payloads = [];

    /// <summary>True when nothing was drawn.</summary>
    public bool IsEmpty => numbers.Count == 0;

    public void Clear()
    {
        numbers.Clear();
        references.Clear();
        payloads.Clear();
    }

    public void Add(float value) => numbers.Add(value);

    public void Add(Vector2 value)
    {
        numbers.Add(value.X);
        numbers.Add(value.Y);
    }

    public void Add(Rect value)
    {
        numbers.Add(value.X);
        numbers.Add(value.Y);
        numbers.Add(value.Width);
        numbers.Add(value.Height);
    }

    public void Add(Color value)
    {
        numbers.Add(value.R);
        numbers.Add(value.G);
        numbers.Add(value.B);
        numbers.Add(value.A);
    }

    /// <summary>A texture by identity and by the version of its pixels, so a changed picture counts as a change.</summary>
    public void Add(Texture2D texture)
    {
        references.Add(texture);
        numbers.Add(texture.Version);
    }

    public void Add(object reference) => references.Add(reference);

    /// <summary>Keeps an object for the replay without comparing it.</summary>
    public void AddPayload(object payload) => payloads.Add(payload);

    /// <summary>Reads the list back in the order it was written, for a replay.</summary>
    public Reader Read() => new(this);

    /// <summary>Reads a list's values back in the order they were added.</summary>
    public struct Reader(DrawList list)
    {
        private int number;
        private int reference;
        private int payload;

        public readonly bool AtEnd => number >= list.numbers.Count;

        public float Float() => list.numbers[number++];

        public Vector2 Vector2() => new(Float(), Float());

        public Rect Rect() => new(Float(), Float(), Float(), Float());

        public Color Color() => new(Float(), Float(), Float(), Float());

        public Texture2D Texture()
        {
            number++;
            return (Texture2D)list.references[reference++];
        }

        public object Reference() => list.references[reference++];

        public T Payload<T>() => (T)list.payloads[payload++];
    }

    /// <summary>True when both lists hold the same calls with the same numbers and the same objects.</summary>
    public bool SameAs(DrawList other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return CollectionsMarshal.AsSpan(numbers).SequenceEqual(CollectionsMarshal.AsSpan(other.numbers))
            && references.SequenceEqual(other.references, ReferenceEqualityComparer.Instance);
    }
}
