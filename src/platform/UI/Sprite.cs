using System.Numerics;
using MyApp.Platform.Graphics;

namespace MyApp.Platform.UI;

/// <summary>A part of a texture shown by images: a pixel rectangle (from the top-left) and, for sliced drawing, borders.</summary>
public sealed class Sprite
{
    /// <param name="decodeAhead">
    /// Whether a texture still kept as its file starts decoding now, on a worker; false for sprites made in numbers
    /// that may never be shown (their images start the decode when first drawn, see <see cref="Image.DrawOnceDecoded"/>).
    /// </param>
    public Sprite(Texture2D texture, Rect rect, Vector4 border = default, string name = "Sprite", bool decodeAhead = true)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Texture = texture;
        // A sprite is made to be shown: a texture still kept as its file starts decoding now, on a worker.
        if (decodeAhead)
        {
            texture.DecodeAhead();
        }

        Rect = rect;
        Border = border;
        Name = name;
    }

    public Texture2D Texture { get; }

    /// <summary>The pixels shown: x, y of the top-left corner in the texture (rows from the top), width, height.</summary>
    public Rect Rect { get; }

    /// <summary>Slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public string Name { get; }

    /// <summary>A sprite of a whole texture.</summary>
    public static Sprite Create(Texture2D texture, Vector4 border = default, bool decodeAhead = true)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), border, texture.Name, decodeAhead);
    }

    /// <summary>The sprite's rect as fractions of the texture, from its top-left corner.</summary>
    public Rect Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    public override string ToString() => Name;
}
