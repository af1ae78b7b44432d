namespace Bookglass.Testing;

/// <summary>
/// Finds the source tree a test or benchmark runs from, and the test data it carries
/// (<c>tests/testdata</c> from the repository root).
/// </summary>
public static class SourceTree
{
    /// <summary>The nearest ancestor of the program's folder that holds the solution file.</summary>
    public static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Bookglass.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new DirectoryNotFoundException("No Bookglass.slnx above " + AppContext.BaseDirectory + ".");
    }

    /// <summary>A path inside the test data, for example <c>TestData("obj/tinyobjloader/cube.obj")</c>.</summary>
    public static string TestData(string relative) =>
        Path.GetFullPath(Path.Combine(RepositoryRoot(), "tests", "testdata", relative));
}
