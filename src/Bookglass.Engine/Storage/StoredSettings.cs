using System.Text.Json;
using Bookglass.Engine.Logging;

namespace Bookglass.Engine.Storage;

/// <summary>
/// Integers under text keys, kept across launches in one file. Every change is written at once and
/// atomically (a temporary file of its own name, flushed to disk, renamed over the old one, then the
/// folder flushed), so a crash leaves either the old file or the new one, and two processes sharing the
/// data folder never trip over each other's write. A torn or garbage file reads as empty, with a warning
/// line.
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

    /// <summary>Sets several values in one write, so the file holds all of them or none.</summary>
    public void SetInts(params (string Key, int Value)[] pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        foreach (var (key, value) in pairs)
        {
            values[key] = value;
        }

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
        // a name of its own: another process sharing the data folder may be writing its temporary file now
        var temporary = Path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, values);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, Path, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }

        // the rename lives in the folder's entry list, which has to reach the disk too
        FolderFlush.Flush(folder);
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
