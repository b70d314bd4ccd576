using MyApp.Platform.Core;
using MyApp.Platform.Mathematics;

namespace MyApp.Platform.UI;

/// <summary>Scales a screen-space canvas: a constant factor, or with the screen against a reference resolution.</summary>
public sealed class CanvasScaler : Component
{
    /// <summary>How the factor is chosen.</summary>
    public enum ScaleMode
    {
        ConstantPixelSize,
        ScaleWithScreenSize,
    }

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    /// <summary>The screen size the layout was made for.</summary>
    public System.Numerics.Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 follows the width, 1 the height, between blends them logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The factor in constant-pixel-size mode.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>Canvas units to screen pixels for the current screen.</summary>
    public float ScaleFactor
    {
        get
        {
            if (UiScaleMode == ScaleMode.ConstantPixelSize)
            {
                return ConstantScaleFactor;
            }

            var engine = Engine.Current;
            var w = Math.Max(1, engine.Screen.Width);
            var h = Math.Max(1, engine.Screen.Height);
            var rx = Math.Max(1f, ReferenceResolution.X);
            var ry = Math.Max(1f, ReferenceResolution.Y);
            var logWidth = MathF.Log2(w / rx);
            var logHeight = MathF.Log2(h / ry);
            var blend = MathUtil.Lerp(logWidth, logHeight, Math.Clamp(MatchWidthOrHeight, 0f, 1f));
            return MathF.Pow(2f, blend);
        }
    }
}
