namespace MyApp.Platform.Typography;

/// <summary>What text does at the right edge of its rect.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Words move to the next line.</summary>
    Wrap,

    /// <summary>Lines run on past the edge.</summary>
    Overflow,
}
