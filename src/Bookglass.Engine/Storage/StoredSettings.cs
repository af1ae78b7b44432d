using System.Text.Json;
using Bookglass.Engine.Logging;

namespace Bookglass.Engine.Storage;

/// <summary>
/// Integers under text keys, kept across launches in one file. Every change is written at once and
/// atomically (a temporary file, flushed to disk, then renamed over the old one), so a crash leaves either
/// the old file or the new one. A torn or garbage file reads as empty, with a warning line.
/// Main thread only.
/// </summary>
public sealed class StoredSettings
{
    private readonly Dictionary<string, int> values;

    public StoredSettings(string path)
    {
        Path = path;
        values = Read(path);
    }

    public string Path { get; }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The value under the key, or <paramref name="fallback"/> when it is absent.</summary>
    public int GetInt(string key, int fallback = 0) => values.TryGetValue(key, out var value) ? value : fallback;

    public void SetInt(string key, int value)
    {
        values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            Save();
        }
    }

    public void DeleteAll()
    {
        values.Clear();
        Save();
    }

    private void Save()
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
        Directory.CreateDirectory(folder);
        var temporary = Path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, values);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, Path, overwrite: true);
    }

    private static Dictionary<string, int> Read(string path)
    {
        if (!File.Exists(path))
        {
            return new(StringComparer.Ordinal);
        }

        try
        {
            var stored = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(path));
            return stored is null ? new(StringComparer.Ordinal) : new(stored, StringComparer.Ordinal);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("Stored settings at " + path + " could not be read and start empty: " + ex.Message);
            return new(StringComparer.Ordinal);
        }
    }
}
