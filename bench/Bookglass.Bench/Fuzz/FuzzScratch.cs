namespace Bookglass.Bench.Fuzz;

/// <summary>
/// The child process's working folder: a model's neighbours (a material library and textures of every kind,
/// a texture that is a device) that fuzzed files may name, and a fresh folder per case.
/// </summary>
public sealed class FuzzScratch : IDisposable
{
    private int caseNumber;

    public FuzzScratch()
    {
        Root = Directory.CreateTempSubdirectory("bookglass-fuzz-").FullName;
        Shared = Path.Combine(Root, "shared");
        Directory.CreateDirectory(Shared);
    }

    public string Root { get; }

    /// <summary>The folder that holds the neighbours; inputs that are files are written here.</summary>
    public string Shared { get; }

    /// <summary>A fresh, empty folder for one case's output.</summary>
    public string NewCaseFolder()
    {
        var folder = Path.Combine(Root, "case" + (caseNumber++ % 4));
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Writes the input as a neighbour file of the given name and returns its path.</summary>
    public string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(Shared, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // a worker of a hung case may still hold a file; the temporary folder is swept later
        }
    }
}
