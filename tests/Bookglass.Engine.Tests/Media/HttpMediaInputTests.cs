/*
 * Checks that HttpMediaInput can seek to the very end of a stream and back over a real HTTP
 * connection. The constructor serves a folder holding one 1000-byte file, the test opens, seeks
 * and reads it, and Dispose stops the server before deleting the folder.
 */
using System.Runtime.InteropServices;
using Bookglass.Engine.Platform;
using Bookglass.Serving;
using Bookglass.Vlc;

namespace Bookglass.Engine.Tests.Media;

public sealed class HttpMediaInputTests : IDisposable
{
    private readonly string site = Directory.CreateTempSubdirectory("bookglass-media-input-").FullName;
    private readonly FolderServer server;

    public HttpMediaInputTests()
    {
        // Each byte is its position modulo 256, so a byte read back tells where the stream stood:
        // position 990 holds 222.
        File.WriteAllBytes(Path.Combine(site, "clip.bin"), [.. Enumerable.Range(0, 1000).Select(i => (byte)i)]);
        server = FolderServer.Start(site);
    }

    public void Dispose()
    {
        server.Dispose();
        Directory.Delete(site, recursive: true);
    }

    [Fact]
    public void A_seek_to_the_end_of_the_stream_reads_its_end_instead_of_failing()
    {
        using var input = new HttpMediaInput(new Uri(server.Url("clip.bin")), InputLimits.Default);
        // Read fills unmanaged memory, which the garbage collector does not reclaim, hence the
        // finally.
        var buffer = Marshal.AllocHGlobal(64);
        try
        {
            Assert.True(input.Open(out var size));
            Assert.Equal(1000UL, size);

            // the server answers a range from the end 416: the demuxer only looks for a box after the last one
            Assert.True(input.Seek(size));
            Assert.Equal(0, input.Read(buffer, 64));
            Assert.Null(input.Failure);

            // and back inside the stream it reads again
            Assert.True(input.Seek(990));
            // Only 10 of the 64 bytes asked for are left after position 990, so a short read is
            // right here.
            Assert.Equal(10, input.Read(buffer, 64));
            Assert.Equal((byte)(990 % 256), Marshal.ReadByte(buffer));
        }
        finally
        {
            Marshal.FreeHGlobal(buffer);
        }
    }
}
