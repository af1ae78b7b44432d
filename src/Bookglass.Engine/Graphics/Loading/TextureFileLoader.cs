using Bookglass.Engine.Logging;
using StbImageSharp;

namespace Bookglass.Engine.Graphics.Loading;

/// <summary>
/// Loads a texture from a PNG, JPEG, TGA or DDS file, the kind told by the extension. Main thread (it makes
/// a texture). A missing file gives null; another extension gives null after the info line
/// "texture not supported : " and the path. A file that cannot be decoded raises an error.
/// </summary>
public static class TextureFileLoader
{
    public static Texture2D? Load(string path, bool normalMap)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path))
        {
            return null;
        }

        var extension = Path.GetExtension(path).ToLowerInvariant();
        var (width, height, rgba, format) = extension switch
        {
            ".png" or ".jpg" => Decode(File.ReadAllBytes(path), TextureFormat.RGBA32),
            ".tga" => Decode(File.ReadAllBytes(path), TextureFormat.RGBA32),
            ".dds" => DdsReader.Read(File.ReadAllBytes(path)),
            _ => default,
        };
        if (rgba is null)
        {
            Log.Info("texture not supported : " + path);
            return null;
        }

        if (normalMap)
        {
            ToNormalMap(rgba);
        }

        var texture = new Texture2D(width, height, format) { Name = Path.GetFileNameWithoutExtension(path) };
        texture.SetRawData(rgba);
        texture.Apply();
        return texture;
    }

    /// <summary>Rewrites every pixel (r, g, b, a) as (g, g, b, r), the layout of a packed normal map.</summary>
    public static void ToNormalMap(Span<byte> rgba)
    {
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            var r = rgba[i];
            rgba[i] = rgba[i + 1];
            rgba[i + 3] = r;
        }
    }

    /// <summary>Flips rows in place: decoders give the top row first, textures keep the bottom row first.</summary>
    internal static void FlipRows(Span<byte> rgba, int width, int height)
    {
        var stride = width * 4;
        Span<byte> scratch = stride <= 16384 ? stackalloc byte[stride] : new byte[stride];
        for (var top = 0; top < height / 2; top++)
        {
            var a = rgba.Slice(top * stride, stride);
            var b = rgba.Slice((height - 1 - top) * stride, stride);
            a.CopyTo(scratch);
            b.CopyTo(a);
            scratch.CopyTo(b);
        }
    }

    private static (int Width, int Height, byte[] Rgba, TextureFormat Format) Decode(byte[] bytes, TextureFormat format)
    {
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        FlipRows(image.Data, image.Width, image.Height);
        return (image.Width, image.Height, image.Data, format);
    }
}
