using System.Diagnostics;

namespace Bookglass.Engine.Hosting;

/// <summary>
/// Folders a run makes in the system's temporary folder, named after its process, so that a later start
/// tells the leftovers of a killed run from the folders of a run still going and removes them.
/// </summary>
public static class RunFolders
{
    /// <summary>Makes an empty folder <c>PREFIX&lt;process id&gt;-&lt;random&gt;</c> in the temporary folder.</summary>
    public static string Create(string prefix) => Directory.CreateTempSubdirectory(prefix + Environment.ProcessId + "-").FullName;

    /// <summary>Deletes the folders of <paramref name="prefix"/> whose process is gone; returns the paths removed.</summary>
    public static IReadOnlyList<string> RemoveLeftovers(string prefix)
    {
        var removed = new List<string>();
        foreach (var folder in Directory.EnumerateDirectories(Path.GetTempPath(), prefix + "*"))
        {
            var rest = Path.GetFileName(folder)[prefix.Length..];
            var dash = rest.IndexOf('-', StringComparison.Ordinal);
            // a folder without a process id is not ours to judge
            if (dash <= 0 || !int.TryParse(rest.AsSpan(0, dash), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var owner) || Runs(owner))
            {
                continue;
            }

            try
            {
                Directory.Delete(folder, recursive: true);
                removed.Add(folder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // another user's, or being removed by another start: leave it
            }
        }

        return removed;
    }

    private static bool Runs(int processId)
    {
        if (processId == Environment.ProcessId)
        {
            return true;
        }

        try
        {
            using var process = Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
