/*
 * Builds the screen's UI objects in code. Rect, Stretch and TopBand each create a child object,
 * put it on the UI layer and place it through its anchors; Pill and Label start from Rect, and
 * Panel from Stretch. Fill and TapTarget instead add components to a rect the caller already has.
 * No state is kept between calls, so callers wire up what is returned.
 */
using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Typography;
using MyApp.Platform.UI;

namespace MyApp.Scenes;

/// <summary>Small constructors for the screen's rects, panels, pills and labels, all on the UI layer.</summary>
internal static class UiBuilder
{
    /// <summary>Layer of every UI object; the avatar drag ignores presses that hit it.</summary>
    public const int UiLayer = 5;

    /// <summary>
    /// Both anchors share one point, so position runs from that point to the rect's centre and size
    /// is the real size. Anchor (0, 1), position (150, -90) and size (240, 72) cover 30 to 270
    /// across and 54 to 126 below the parent's top.
    /// </summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = (RectTransform)SceneObject.CreateUI(name, parent).Transform;
        rect.SceneObject.Layer = UiLayer;
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A rect filling its parent, less the given insets (left, bottom, right, top).</summary>
    public static RectTransform Stretch(string name, Transform parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var rect = (RectTransform)SceneObject.CreateUI(name, parent).Transform;
        rect.SceneObject.Layer = UiLayer;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(left, bottom);
        // Measured from the parent's top right corner, so insets are negated to move inwards.
        rect.OffsetMax = new Vector2(-right, -top);
        return rect;
    }

    /// <summary>A band across the parent's width, <paramref name="top"/> below its top edge and <paramref name="height"/> tall.</summary>
    public static RectTransform TopBand(string name, Transform parent, float top, float height, float sideInset = 0)
    {
        var rect = (RectTransform)SceneObject.CreateUI(name, parent).Transform;
        rect.SceneObject.Layer = UiLayer;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        // Both anchors lie on the top edge, so downwards is negative: top 100 and height 50 give
        // -150 here and -100 below.
        rect.OffsetMin = new Vector2(sideInset, -top - height);
        rect.OffsetMax = new Vector2(-sideInset, -top);
        return rect;
    }

    /// <summary>
    /// Presses pass through unless raycast is set, so decoration does not block controls behind it.
    /// </summary>
    public static Image Fill(RectTransform rect, Color color, float radius = 0f, bool raycast = false)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = raycast;
        return image;
    }

    public static RectTransform Panel(string name, Transform parent, Color color)
    {
        var rect = Stretch(name, parent);
        // Bypasses Fill, so the image keeps its own default raycast setting.
        rect.SceneObject.AddComponent<Image>().Color = color;
        return rect;
    }

    public static RectTransform Pill(string name, Transform parent, string caption, Vector2 anchor, Vector2 position, Vector2 size, UiColors palette)
    {
        var rect = Rect(name, parent, anchor, position, size);
        // Half the height as radius rounds the ends fully: 36 for a height of 72.
        Fill(rect, palette.Pill, size.Y / 2f);
        Label("Caption", rect, caption, 40f, palette.Ink, Vector2.Zero, size);
        return rect;
    }

    public static RectTransform Label(string name, Transform parent, string content, float fontSize, Color color, Vector2 position, Vector2 size, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rect = Rect(name, parent, new Vector2(0.5f, 0.5f), position, size);
        var text = rect.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.Font = Font.DefaultBold;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        // Keeps a caption from taking the press meant for the button under it.
        text.RaycastTarget = false;
        return rect;
    }

    /// <summary>A tappable rounded rect with a target graphic that tints on press.</summary>
    public static Button TapTarget(RectTransform rect, Color color, float radius)
    {
        var image = Fill(rect, color, radius, raycast: true);
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }
}
