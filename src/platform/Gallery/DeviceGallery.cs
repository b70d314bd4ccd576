using MyApp.Platform.Graphics;

namespace MyApp.Platform.Gallery;

/// <summary>
/// Saves pictures into the user's pictures folder ($XDG_PICTURES_DIR, else ~/Pictures) under an album folder.
/// A name already taken gets a number, as gallery apps do ("Avatar (1).png"); nothing is overwritten. The
/// outcome arrives through the callback on the caller's thread (the main thread in a running module).
/// </summary>
public sealed class DeviceGallery
{
    private readonly string? picturesFolder;

    /// <param name="picturesFolder">The pictures folder; unset finds it from the environment at each save.</param>
    public DeviceGallery(string? picturesFolder = null) => this.picturesFolder = picturesFolder;

    /// <summary>Raised on the caller's thread with the path of every picture saved.</summary>
    public event Action<string>? PictureSaved;

    /// <summary>The folder pictures are saved under, before the album.</summary>
    public string PicturesFolder => picturesFolder ?? FindPicturesFolder();

    /// <summary>
    /// Encodes the picture as the file name's ending says (PNG) and writes it off the main thread. Returns
    /// <see cref="GalleryPermission.Granted"/>; the callback gets (success, written path or the failure's text).
    /// </summary>
    public GalleryPermission SaveImageToGallery(Texture2D image, string album, string fileName, Action<bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentException.ThrowIfNullOrWhiteSpace(album);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        ArgumentNullException.ThrowIfNull(callback);
        var context = SynchronizationContext.Current;
        var extension = Path.GetExtension(fileName);
        if (!extension.Equals(".png", StringComparison.OrdinalIgnoreCase)
            || album.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            Deliver(context, callback, false, "Only a plain .png file name in a plain album name can be saved: " + album + "/" + fileName);
            return GalleryPermission.Granted;
        }

        // Encoded now, on the caller's thread, so the picture may be released as soon as this returns.
        var encoded = image.EncodeToPNG();
        var folder = Path.Combine(PicturesFolder, album);
        Task.Run(() =>
        {
            try
            {
                var path = Write(folder, fileName, encoded);
                Deliver(context, (success, written) =>
                {
                    callback(success, written);
                    PictureSaved?.Invoke(written);
                }, true, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Deliver(context, callback, false, e.Message);
            }
        });
        return GalleryPermission.Granted;
    }

    private static string Write(string folder, string fileName, byte[] encoded)
    {
        Directory.CreateDirectory(folder);
        var stem = Path.GetFileNameWithoutExtension(fileName);
        var extension = Path.GetExtension(fileName);
        for (var number = 0; ; number++)
        {
            var path = Path.Combine(folder, number == 0 ? fileName : $"{stem} ({number}){extension}");
            try
            {
                using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                file.Write(encoded);
                return path;
            }
            catch (IOException) when (File.Exists(path))
            {
                // Taken: try the next number.
            }
        }
    }

    private static void Deliver(SynchronizationContext? context, Action<bool, string> callback, bool success, string path)
    {
        if (context is null)
        {
            callback(success, path);
        }
        else
        {
            context.Post(_ => callback(success, path), null);
        }
    }

    private static string FindPicturesFolder()
    {
        var configured = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(configured))
        {
            return configured;
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
    }
}
