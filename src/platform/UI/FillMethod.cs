namespace MyApp.Platform.UI;

/// <summary>The direction a filled image grows in; its origin 0 is the left or bottom edge, 1 the right or top.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
}
