/*
 * Checks how the OBJ loader turns a texture or library reference into a file path, and how it
 * turns split tokens into vectors and colours. The path tests lay out real files in a temporary
 * folder and call OBJGetFilePath with a reference, a base path ending in a separator, and the
 * model name that fills %FileName% in the search entries. Those entries sit in the static
 * OBJLoader.searchPaths, so a test that changes them must put them back.
 */
using Bookglass.Obj.objloader;

namespace Bookglass.Obj.Tests;

public class FileSearchTests
{
    [Fact]
    public void Candidates_are_tried_base_then_as_written_then_the_textures_folder()
    {
        using var files = new TempFiles();
        var basePath = files.Folder + Path.DirectorySeparatorChar;
        var inTextures = files.Write("model_Textures/t.png", "x");
        var asWritten = files.Write("elsewhere/t.png", "x");

        Assert.Equal(inTextures, OBJLoader.OBJGetFilePath("t.png", basePath, "model"));
        Assert.Equal(asWritten, OBJLoader.OBJGetFilePath(asWritten, basePath, "model"));
        // Written only now, so the first assertion had to fall through to the textures folder; the
        // same reference must then switch to the base folder.
        var inBase = files.Write("t.png", "x");
        Assert.Equal(inBase, OBJLoader.OBJGetFilePath("t.png", basePath, "model"));
        Assert.Null(OBJLoader.OBJGetFilePath("none.png", basePath, "model"));
    }

    [Fact]
    public void The_reference_as_written_wins_over_a_later_search_entry()
    {
        using var files = new TempFiles();
        var basePath = files.Folder + Path.DirectorySeparatorChar;
        // Repeats the absolute path beneath model_Textures, so the textures entry joined to the
        // reference also names a real file and only the order decides.
        files.Write("model_Textures" + Path.DirectorySeparatorChar + files.Folder.TrimStart('/') + "/t.png", "x");
        var absolute = files.Write("t.png", "x");

        Assert.Equal(absolute, OBJLoader.OBJGetFilePath(absolute, basePath, "model"));
    }

    [Theory]
    [InlineData("../outside.png")]
    [InlineData("model_Textures/../../outside.png")]
    [InlineData("ABSOLUTE")]
    [InlineData("pipe")]
    public void A_reference_outside_the_model_s_folder_or_to_no_regular_file_finds_nothing(string reference)
    {
        // The model folder sits inside this one, so ../outside.png names a file that exists and
        // null can't merely mean a missing file.
        using var outer = new TempFiles();
        var outside = outer.Write("outside.png", "x");
        var folder = Path.Combine(outer.Folder, "model");
        Directory.CreateDirectory(folder);
        var pipe = Path.Combine(folder, "pipe");
        if (reference == "pipe" && HostileFileTests.MakeFifo(pipe) != 0)
        {
            Assert.Fail("no pipe could be made");
        }

        Assert.Null(OBJLoader.OBJGetFilePath(reference == "ABSOLUTE" ? outside : reference, folder + Path.DirectorySeparatorChar, "model"));
    }

    [Fact]
    public void No_search_entries_find_nothing()
    {
        using var files = new TempFiles();
        var saved = OBJLoader.searchPaths;
        try
        {
            var existing = files.Write("t.png", "x");
            // The reference is absolute and the file exists, yet without entries no candidate is
            // tried.
            OBJLoader.searchPaths = [];

            Assert.Null(OBJLoader.OBJGetFilePath(existing, files.Folder + "/", "model"));
        }
        finally
        {
            OBJLoader.searchPaths = saved;
        }
    }

    [Fact]
    public void The_settings_start_unsplit_with_the_two_search_entries()
    {
        Assert.False(OBJLoader.splitByMaterial);
        Assert.Equal(["", "%FileName%_Textures" + Path.DirectorySeparatorChar], OBJLoader.searchPaths);
    }

    [Theory]
    [InlineData(new[] { "v", "1", "2", "3" }, 1f, 2f, 3f)]
    [InlineData(new[] { "v", "1", "2" }, 1f, 2f, 0f)]
    [InlineData(new[] { "v", "1", "2", "3", "4" }, 1f, 2f, 0f)]
    public void Vectors_read_z_only_from_exactly_four_entries(string[] cmps, float x, float y, float z) =>
        Assert.Equal(new System.Numerics.Vector3(x, y, z), OBJLoader.ParseVectorFromCMPS(cmps));

    [Fact]
    public void Short_token_lists_fail_and_colours_scale_with_alpha_one()
    {
        // Two tokens leave no index 2 for y, and three leave no index 3 for blue.
        Assert.Throws<IndexOutOfRangeException>(() => OBJLoader.ParseVectorFromCMPS(["v", "1"]));
        Assert.Throws<IndexOutOfRangeException>(() => OBJLoader.ParseColorFromCMPS(["Kd", "1", "1"], 1f));
        // Each channel is token times scale, so 2 × 0.1 gives 0.2; the fifth token is ignored.
        Assert.Equal(new Engine.Graphics.Color(0.1f, 0.2f, 0.3f, 1f), OBJLoader.ParseColorFromCMPS(["Ka", "1", "2", "3", "9"], 0.1f));
    }
}
