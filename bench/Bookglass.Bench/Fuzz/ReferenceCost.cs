using System.Text;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Graphics.Loading;
using Bookglass.Engine.Hosting;
using Bookglass.Obj.objloader;

namespace Bookglass.Bench.Fuzz;

/// <summary>
/// What the files a model names cost to read, measured once per process on the real neighbours: a
/// texture, and the material library with its textures. A model that names its library or a texture a
/// thousand times asks for a thousand reads, which the format allows; that is its declared need, and only
/// what it allocates beyond it counts towards a blow-up.
/// </summary>
public static class ReferenceCost
{
    private static long texture;
    private static long library;

    /// <summary>Measures the neighbours in the scratch folder; call after they are written.</summary>
    public static void Measure(FuzzScratch scratch)
    {
        ArgumentNullException.ThrowIfNull(scratch);
        using var host = new HeadlessHost(scratch.NewCaseFolder());
        foreach (var name in (string[])["tex.png", "tex.jpg", "tex.tga", "tex.dds"])
        {
            var path = Path.Combine(scratch.Shared, name);
            TextureFileLoader.Load(path, normalMap: false);
            texture = Math.Max(texture, Allocated(() => TextureFileLoader.Load(path, normalMap: true)));
        }

        var lib = Path.Combine(scratch.Shared, "lib.mtl");
        OBJLoader.LoadMTLFile(lib, ShaderRegistry.Standard);
        library = Allocated(() => OBJLoader.LoadMTLFile(lib, ShaderRegistry.Standard));
    }

    /// <summary>Twice the measured cost of every library and texture line of the input.</summary>
    public static long Of(byte[] input)
    {
        ArgumentNullException.ThrowIfNull(input);
        long total = 0;
        foreach (var line in Encoding.UTF8.GetString(input).Split('\n', '\r'))
        {
            var trimmed = line.TrimStart();
            if (trimmed.StartsWith("mtllib", StringComparison.Ordinal))
            {
                total += library;
            }
            else if (trimmed.StartsWith("map_", StringComparison.Ordinal))
            {
                total += texture;
            }
        }

        return 2 * total;
    }

    private static long Allocated(Action read)
    {
        var before = GC.GetTotalAllocatedBytes(precise: true);
        read();
        return GC.GetTotalAllocatedBytes(precise: true) - before;
    }
}
