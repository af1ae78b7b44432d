using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Scene;
using Bookglass.Obj.objloader;

namespace Bookglass.Commands;

/// <summary>
/// Loads a model folder's OBJ file, before it is packed, with the loader a bundle's templates go through,
/// so a broken line is found by the author, not by a reader's phone. Runs a windowless world of its own
/// on the calling thread.
/// </summary>
public static class BundleModelCheck
{
    /// <summary>The failure of the folder's one OBJ file (naming file and line), or null; missing material libraries go to <paramref name="warnings"/>.</summary>
    public static string? Check(string folder, ICollection<string> warnings)
    {
        ArgumentNullException.ThrowIfNull(warnings);
        var objs = Directory.GetFiles(folder, "*.obj", SearchOption.TopDirectoryOnly);
        if (objs.Length != 1)
        {
            // the bundle writer names the folder that does not hold exactly one
            return null;
        }

        var obj = objs[0];
        foreach (var library in MissingLibraries(obj))
        {
            warnings.Add(obj + " names the material library \"" + library + "\", which is not in its folder; the model is packed without those materials.");
        }

        string? error = null;
        var done = false;
        using var host = new HeadlessHost();
        var parent = new GameObject("model check");
        parent.AddComponent<Loader>().StartRoutine(OBJLoader.loadOBJFileLoop(ShaderRegistry.Standard, obj, parent, () => done = true, _ => { }, message => error = message));
        if (!host.TickUntil(() => done || error is not null, TimeSpan.FromMinutes(10)))
        {
            return obj + " did not load within ten minutes.";
        }

        return error is null ? null : obj + ": " + error;
    }

    private static IEnumerable<string> MissingLibraries(string obj)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(obj)) + Path.DirectorySeparatorChar;
        var meshName = Path.GetFileNameWithoutExtension(obj);
        var size = new FileInfo(obj).Length;
        if (size > InputLimits.Default.ModelBytes)
        {
            yield break;
        }

        foreach (var line in File.ReadLines(obj))
        {
            var text = line.Trim();
            if (text.StartsWith("mtllib", StringComparison.Ordinal) && text.Length > 6 && char.IsWhiteSpace(text[6]))
            {
                var library = text[6..].Trim();
                if (OBJLoader.OBJGetFilePath(library, folder, meshName) is null)
                {
                    yield return library;
                }
            }
        }
    }

    /// <summary>Carries the load's routine.</summary>
    private sealed class Loader : Component
    {
    }
}
