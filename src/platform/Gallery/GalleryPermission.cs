namespace MyApp.Platform.Gallery;

/// <summary>What a gallery save was allowed to do; the desktop never asks, so it is always granted.</summary>
public enum GalleryPermission
{
    Denied = 0,
    Granted = 1,
}
