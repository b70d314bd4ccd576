namespace MyApp.Platform.Graphics;

/// <summary>Which of a camera's renderers a pass draws: all of them, or one side of the split into a reused static backdrop and the rest.</summary>
internal enum DrawSelection
{
    /// <summary>Everything the camera sees.</summary>
    All,

    /// <summary>Only the opaque parts of static mesh renderers (the picture that is kept and reused).</summary>
    StaticBackdrop,

    /// <summary>Everything except the opaque parts of static mesh renderers (drawn over the reused picture).</summary>
    AllButStaticBackdrop,
}
