using System.Collections.Concurrent;

namespace WaypointRush.Engine.Rendering;

/// <summary>An image made by code rather than read from a file: RGBA bytes, rows from the top.</summary>
/// <param name="WorldScale">World units one repeat of the image covers; the renderer then maps it by world position
/// (so a stretched box shows the pattern at its true size). 0 maps it over each face instead.</param>
public sealed record TextureImage(int Width, int Height, byte[] Rgba, float WorldScale = 0f)
{
    public const string PathPrefix = "generated:";
}

/// <summary>
/// Images that materials name as "generated:NAME" in <see cref="Material.TexturePath"/>. An image is a pure
/// product of its name, so one table serves every world in the process.
/// </summary>
public static class TextureImages
{
    private static readonly ConcurrentDictionary<string, TextureImage> Images = new(StringComparer.Ordinal);

    /// <summary>Registers an image and returns the path a material names it by.</summary>
    public static string Register(string name, TextureImage image)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(image);
        if (image.Width <= 0 || image.Height <= 0 || image.Rgba.Length != image.Width * image.Height * 4)
            throw new ArgumentException($"the image '{name}' is {image.Width}x{image.Height} but holds {image.Rgba.Length} bytes", nameof(image));
        Images[name] = image;
        return TextureImage.PathPrefix + name;
    }

    /// <summary>The image a texture path names, when it is a generated one that has been registered.</summary>
    public static bool TryGet(string? path, out TextureImage image)
    {
        image = null!;
        if (path is null || !path.StartsWith(TextureImage.PathPrefix, StringComparison.Ordinal)) return false;
        return Images.TryGetValue(path[TextureImage.PathPrefix.Length..], out image!);
    }
}
