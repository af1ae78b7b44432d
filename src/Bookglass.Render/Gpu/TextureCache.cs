using Raylib_cs;
using Bookglass.Engine.Graphics;
using EngineTexture2D = Bookglass.Engine.Graphics.Texture2D;
using Texture = Bookglass.Engine.Graphics.Texture;
using Texture2D = Raylib_cs.Texture2D;

namespace Bookglass.Render.Gpu;

/// <summary>
/// Keeps one GPU copy of each engine texture that is drawn, uploads it again when its
/// <see cref="Texture.Version"/> moves, and frees copies that went unused for a while. Main thread only.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int FramesKeptUnused = 120;

    private readonly Dictionary<Texture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private int frame;

    /// <summary>How many uploads ran since start; a test's way to see that unchanged pictures are not re-sent.</summary>
    public int Uploads { get; private set; }

    /// <summary>The GPU copy, current with the texture's applied pixels; null while the texture holds none (or not its size's worth).</summary>
    public GpuTexture? Get(Texture? texture)
    {
        // a picture whose bytes do not match its size would make the upload read past them
        if (texture is null || texture.AppliedPixels.IsEmpty || texture.AppliedPixels.Length != texture.Width * texture.Height * 4)
        {
            return null;
        }

        if (entries.TryGetValue(texture, out var entry)
            && (entry.Texture.Width != texture.Width || entry.Texture.Height != texture.Height))
        {
            Raylib.UnloadTexture(entry.Texture);
            entries.Remove(texture);
            entry = null;
        }

        if (entry is null)
        {
            entry = new Entry { Texture = Create(texture), Version = texture.Version };
            entries[texture] = entry;
            ApplySampling(entry, texture);
        }
        else if (entry.Version != texture.Version)
        {
            Update(entry.Texture, texture);
            entry.Version = texture.Version;
        }

        if (entry.WrapMode != texture.WrapMode || entry.FilterMode != texture.FilterMode)
        {
            ApplySampling(entry, texture);
        }

        entry.LastUsed = frame;
        return new GpuTexture(entry.Texture.Id, entry.Texture.Width, entry.Texture.Height, TopRowFirst: false);
    }

    /// <summary>Ends a frame: copies unused for long enough are freed.</summary>
    public void EndFrame()
    {
        frame++;
        foreach (var (texture, entry) in entries.Where(e => frame - e.Value.LastUsed > FramesKeptUnused).ToList())
        {
            Raylib.UnloadTexture(entry.Texture);
            entries.Remove(texture);
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Raylib.UnloadTexture(entry.Texture);
        }

        entries.Clear();
    }

    private unsafe Texture2D Create(Texture texture)
    {
        Uploads++;
        var mipmaps = texture is EngineTexture2D { MipChain: true };
        Texture2D made;
        fixed (byte* pixels = texture.AppliedPixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            made = Raylib.LoadTextureFromImage(image);
        }

        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref made);
        }

        return made;
    }

    private static void ApplySampling(Entry entry, Texture texture)
    {
        entry.WrapMode = texture.WrapMode;
        entry.FilterMode = texture.FilterMode;
        Raylib.SetTextureWrap(entry.Texture, texture.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        Raylib.SetTextureFilter(entry.Texture, texture.FilterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when entry.Texture.Mipmaps > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
    }

    private unsafe void Update(Texture2D target, Texture texture)
    {
        Uploads++;
        fixed (byte* pixels = texture.AppliedPixels)
        {
            Raylib.UpdateTexture(target, pixels);
        }

        if (target.Mipmaps > 1)
        {
            Raylib.GenTextureMipmaps(ref target);
        }
    }

    private sealed class Entry
    {
        public Texture2D Texture { get; init; }

        public int Version { get; set; }

        public int LastUsed { get; set; }

        public TextureWrapMode WrapMode { get; set; }

        public FilterMode FilterMode { get; set; }
    }
}
