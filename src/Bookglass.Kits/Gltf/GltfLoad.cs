using System.Collections;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Scene;

namespace Bookglass.Kits.Gltf;

/// <summary>
/// The glTF road as a routine: the file read and checked on a worker thread (the routine polls its end
/// once per frame), then the model built under a root a slice a frame. Ends by calling one of its two
/// callbacks. Main thread, except the read.
/// </summary>
public static class GltfLoad
{
    public static IEnumerator Run(string path, GameObject root, GltfAxes axes, string shaderName, InputLimits limits, Action<float> progress, Action<GltfModel> built, Action<string> failed)
    {
        ArgumentNullException.ThrowIfNull(built);
        ArgumentNullException.ThrowIfNull(failed);
        GltfModel? read = null;
        Exception? failure = null;
        var reading = 1;
        new Thread(() =>
        {
            try
            {
                read = GltfReader.Read(path, limits);
            }
            catch (Exception ex)
            {
                failure = ex;
            }
            finally
            {
                // the last change: the main thread reads the result only once it sees this
                Volatile.Write(ref reading, 0);
            }
        })
        { IsBackground = true, Name = "gltf reader" }.Start();
        while (Volatile.Read(ref reading) == 1)
        {
            yield return null;
        }

        if (read is null)
        {
            failed(failure?.Message ?? "nothing was read");
            yield break;
        }

        var build = GltfBuilder.Build(read, root, axes, shaderName, progress);
        while (true)
        {
            bool more;
            try
            {
                more = build.MoveNext();
            }
            catch (Exception ex)
            {
                failed(ex.Message);
                yield break;
            }

            if (!more)
            {
                break;
            }

            yield return build.Current;
        }

        built(read);
    }
}
