using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;

namespace MyApp.Platform.UI;

/// <summary>A sprite (or, without one, a flat rectangle with optional rounded corners) in its colour.</summary>
public sealed class Image : Graphic
{
    // Frames an image that draws once decoded goes on waiting for its picture before the draw decodes it itself.
    private const int MaxFramesWaitingForDecode = 10;

    private float fillAmount = 1f;
    private int framesWaitedForDecode;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Keeps the sprite's aspect ratio inside the rect (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 fills from the left or bottom edge, 1 from the right or top.</summary>
    public int FillOrigin { get; set; }

    /// <summary>The shown fraction of a filled image, 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Corner radius in canvas units for an image without a sprite.</summary>
    public float CornerRadius { get; set; }

    /// <summary>
    /// Whether a sprite whose picture is still kept as its file (neither decoded nor on the GPU) is left out of the
    /// frame while a worker decodes it, and shown in a later frame, instead of being decoded on the drawing thread.
    /// For the many small icons of a grid; after a few frames of waiting the draw decodes the picture itself.
    /// </summary>
    public bool DrawOnceDecoded { get; set; }

    /// <summary>Scale of the slice borders: canvas units per sprite pixel.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    public override Vector2 PreferredSize => Sprite is null ? base.PreferredSize : Sprite.Rect.Size;

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is not null)
        {
            RectTransform.SizeDelta = Sprite.Rect.Size;
        }
    }

    internal override void Draw(in UIDrawArgs args)
    {
        var color = FinalColor(args.Alpha);
        if (color.A <= 0)
        {
            return;
        }

        var rect = args.DrawRect;
        if (Sprite is null)
        {
            var radius = CornerRadius * args.LocalToDraw.Y;
            if (Type == ImageType.Filled)
            {
                rect = FillRect(rect);
            }

            if (radius > 0)
            {
                Draw2D.FillRoundedRect(rect, radius, color);
            }
            else
            {
                Draw2D.FillRect(rect, color);
            }

            return;
        }

        var sprite = Sprite;
        if (DrawOnceDecoded && !PictureReady(sprite.Texture))
        {
            return;
        }

        switch (Type)
        {
            case ImageType.Sliced when sprite.Border != Vector4.Zero:
                DrawSliced(sprite, rect, color, args.LocalToDraw * PixelsPerUnitMultiplier);
                break;
            case ImageType.Filled:
                DrawFilled(sprite, Aspect(sprite, rect), color);
                break;
            default:
                Draw2D.Image(sprite.Texture, Aspect(sprite, rect), sprite.Uv, color);
                break;
        }
    }

    // Ready when the GPU has the texture or its pixels are held; otherwise the decode starts on a worker and the
    // image waits, a bounded number of frames, for it.
    private bool PictureReady(Texture2D texture)
    {
        if (texture.HoldsPixels || Engine.Current.Services.Get<GpuTextureCache>().HasCurrent(texture)
            || framesWaitedForDecode >= MaxFramesWaitingForDecode)
        {
            framesWaitedForDecode = 0;
            return true;
        }

        texture.DecodeAhead();
        framesWaitedForDecode++;
        return false;
    }

    private Rect Aspect(Sprite sprite, Rect rect)
    {
        if (!PreserveAspect || sprite.Rect.Height <= 0 || rect.Height <= 0)
        {
            return rect;
        }

        var spriteAspect = sprite.Rect.Width / sprite.Rect.Height;
        var rectAspect = rect.Width / rect.Height;
        if (spriteAspect > rectAspect)
        {
            var h = rect.Width / spriteAspect;
            return new Rect(rect.X, rect.Y + ((rect.Height - h) * 0.5f), rect.Width, h);
        }

        var w = rect.Height * spriteAspect;
        return new Rect(rect.X + ((rect.Width - w) * 0.5f), rect.Y, w, rect.Height);
    }

    // Drawing space has y down, so "from the bottom" starts at the rect's lower edge (its YMax).
    private Rect FillRect(Rect rect)
    {
        if (FillMethod == FillMethod.Horizontal)
        {
            var w = rect.Width * fillAmount;
            return FillOrigin == 0 ? rect with { Width = w } : new Rect(rect.XMax - w, rect.Y, w, rect.Height);
        }

        var h = rect.Height * fillAmount;
        return FillOrigin == 0 ? new Rect(rect.X, rect.YMax - h, rect.Width, h) : rect with { Height = h };
    }

    private void DrawFilled(Sprite sprite, Rect rect, Color color)
    {
        var shown = FillRect(rect);
        var uv = sprite.Uv;
        if (FillMethod == FillMethod.Horizontal)
        {
            var uw = uv.Width * fillAmount;
            uv = FillOrigin == 0 ? uv with { Width = uw } : new Rect(uv.XMax - uw, uv.Y, uw, uv.Height);
        }
        else
        {
            var vh = uv.Height * fillAmount;
            uv = FillOrigin == 0 ? new Rect(uv.X, uv.YMax - vh, uv.Width, vh) : uv with { Height = vh };
        }

        Draw2D.Image(sprite.Texture, shown, uv, color);
    }

    private static void DrawSliced(Sprite sprite, Rect rect, Color color, Vector2 borderScale)
    {
        // Border is left, bottom, right, top in sprite pixels; the texture's rows run from the top.
        var b = sprite.Border;
        var r = sprite.Rect;
        float[] srcX = [r.X, r.X + b.X, r.XMax - b.Z, r.XMax];
        float[] srcY = [r.Y, r.Y + b.W, r.YMax - b.Y, r.YMax];
        var left = b.X * borderScale.X;
        var right = b.Z * borderScale.X;
        var top = b.W * borderScale.Y;
        var bottom = b.Y * borderScale.Y;
        var shrinkX = left + right > rect.Width && left + right > 0 ? rect.Width / (left + right) : 1f;
        var shrinkY = top + bottom > rect.Height && top + bottom > 0 ? rect.Height / (top + bottom) : 1f;
        float[] dstX = [rect.X, rect.X + (left * shrinkX), rect.XMax - (right * shrinkX), rect.XMax];
        float[] dstY = [rect.Y, rect.Y + (top * shrinkY), rect.YMax - (bottom * shrinkY), rect.YMax];
        var tw = (float)sprite.Texture.Width;
        var th = (float)sprite.Texture.Height;
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var dst = new Rect(dstX[col], dstY[row], dstX[col + 1] - dstX[col], dstY[row + 1] - dstY[row]);
                var src = new Rect(srcX[col] / tw, srcY[row] / th, (srcX[col + 1] - srcX[col]) / tw, (srcY[row + 1] - srcY[row]) / th);
                if (dst.Width > 0 && dst.Height > 0 && src.Width > 0 && src.Height > 0)
                {
                    Draw2D.Image(sprite.Texture, dst, src, color);
                }
            }
        }
    }
}
