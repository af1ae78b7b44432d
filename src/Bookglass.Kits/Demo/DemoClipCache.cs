namespace Bookglass.Kits.Demo;

/// <summary>
/// Keeps the demo's clips between runs, so the viewer, which writes the demo book at every start, draws and
/// encodes them only when their code has changed. An entry is named after the build of this library and
/// the clip, written whole or not at all; entries of other builds are removed when a new one is written.
/// A folder that cannot be used only costs the time: the clip is made where it is needed.
/// </summary>
internal sealed class DemoClipCache(string folder)
{
    private static readonly string Build = typeof(DemoClipCache).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>Puts the clip <paramref name="name"/> at <paramref name="path"/>, from the cache or made by <paramref name="make"/>.</summary>
    public void Provide(string name, string path, Action<string> make)
    {
        var entry = Path.Combine(folder, Build + "-" + name + ".mp4");
        try
        {
            if (File.Exists(entry))
            {
                File.Copy(entry, path, overwrite: true);
                return;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // an entry that cannot be read is made again below
        }

        make(path);
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var stale in Directory.GetFiles(folder, "*.mp4").Where(f => !Path.GetFileName(f).StartsWith(Build, StringComparison.Ordinal)))
            {
                File.Delete(stale);
            }

            // whole or not at all: a copy beside the entry, then renamed onto it
            var partial = entry + "." + Environment.ProcessId + ".part";
            File.Copy(path, partial, overwrite: true);
            File.Move(partial, entry, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // the cache is a saving only; the clip is already where it is needed
        }
    }
}
