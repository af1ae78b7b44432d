/*
 * Checks the window placement file in a temporary data folder: what one WindowMemory writes
 * another reads back, and unusable content gives null instead of an exception.
 */
using Bookglass.Render.Window;
using Bookglass.Viewer;

namespace Bookglass.Tests.Viewer;

public sealed class WindowMemoryTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("bookglass-window-memory-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void A_window_written_is_read_back_by_the_next_run_and_leaves_no_temporary_file()
    {
        // A negative x is an ordinary place on a monitor left of the main one, so it must survive
        // the round trip.
        new WindowMemory(data).Write(new WindowPlacement(-1200, 40, 1280, 720, FullScreen: true));

        Assert.Equal(new WindowPlacement(-1200, 40, 1280, 720, FullScreen: true), new WindowMemory(data).Read());
        Assert.Equal([Path.Combine(data, WindowMemory.FileName)], Directory.GetFiles(data));
    }

    /// <summary>
    /// In order: an empty file, JSON cut off, no height, a zero width, a height too large, an x too
    /// far out, and an array where an object belongs.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"x\": 10, \"y\": 10, \"width\": 800")]
    [InlineData("{\"x\": 10, \"y\": 10, \"width\": 800}")]
    [InlineData("{\"x\": 10, \"y\": 10, \"width\": 0, \"height\": 600}")]
    [InlineData("{\"x\": 10, \"y\": 10, \"width\": 800, \"height\": 99999}")]
    [InlineData("{\"x\": 2000000000, \"y\": 10, \"width\": 800, \"height\": 600}")]
    [InlineData("[1, 2, 3]")]
    public void A_missing_torn_or_senseless_file_reads_as_no_window(string content)
    {
        File.WriteAllText(Path.Combine(data, WindowMemory.FileName), content);

        Assert.Null(new WindowMemory(data).Read());
    }
}
