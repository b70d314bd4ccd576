namespace MyApp.Platform.UI;

/// <summary>How an image fills its rect.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rect.</summary>
    Simple,

    /// <summary>Corners kept at their size, edges and centre stretched (nine slices).</summary>
    Sliced,

    /// <summary>Only a fraction of the sprite shown, along the fill method.</summary>
    Filled,
}
