using Bookglass.Engine.Logging;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Storage;

namespace Bookglass.Engine.Graphics.Loading;

/// <summary>
/// Loads a texture from a PNG, JPEG, TGA or DDS file, the kind told by the extension. Main thread (it makes
/// a texture). A missing file gives null; another extension gives null after the info line
/// "texture not supported : " and the path. A file that cannot be decoded, or whose header claims more
/// than the bounds allow or its bytes can hold, raises <see cref="InvalidDataException"/> before any pixel
/// is allocated; files are read no further than their size, at most a model's bound.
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

        var limits = InputLimits.Default;
        var extension = Path.GetExtension(path).ToLowerInvariant();
        var (width, height, rgba, format) = extension switch
        {
            ".png" => Decode(BoundedFile.ReadAllBytes(path, limits.ModelBytes), PictureKind.Png, limits),
            ".jpg" => Decode(BoundedFile.ReadAllBytes(path, limits.ModelBytes), PictureKind.Jpeg, limits),
            ".tga" => Decode(BoundedFile.ReadAllBytes(path, limits.ModelBytes), PictureKind.Tga, limits),
            ".dds" => DdsReader.Read(BoundedFile.ReadAllBytes(path, limits.ModelBytes), limits),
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

    private static (int Width, int Height, byte[] Rgba, TextureFormat Format) Decode(byte[] bytes, PictureKind named, InputLimits limits)
    {
        // the content decides between PNG and JPEG, whatever the name says, as image decoders do
        var picture = PictureDecoding.Decode(bytes, named == PictureKind.Tga ? named : PictureHeader.Sniff(bytes) ?? named, limits);
        FlipRows(picture.Rgba, picture.Width, picture.Height);
        return (picture.Width, picture.Height, picture.Rgba, TextureFormat.RGBA32);
    }
}
