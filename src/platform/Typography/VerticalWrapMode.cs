namespace MyApp.Platform.Typography;

/// <summary>What text does at the bottom edge of its rect.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit entirely are not drawn.</summary>
    Truncate,

    /// <summary>Lines run on past the edge.</summary>
    Overflow,
}
