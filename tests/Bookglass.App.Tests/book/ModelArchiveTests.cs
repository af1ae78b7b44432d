/*
 * Checks DownloadDataModel.Unpack on small archives written on the spot: which entries it
 * extracts, skips or fails on, how it bounds the expanded size, and how it replaces files that are
 * already there. Zip writes the archive into a temporary folder made for the test, Unpack extracts
 * it to Location below that folder, and the directory listing is then compared.
 * ZipUnPacking.Unpack, which also logs, is checked at the end. Dispose removes the folder with
 * everything in it.
 */
using System.IO.Compression;
using System.Text;
using Bookglass.App.book;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Platform;

namespace Bookglass.App.Tests.book;

public sealed class ModelArchiveTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("bookglass-unpack-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The tests never create this folder, so Unpack has to make it and its parent.
    /// </summary>
    private string Location => folder + "/content/3dmodel";

    [Fact]
    public void Top_level_entries_are_extracted_and_names_that_could_leave_the_folder_are_skipped()
    {
        // Rooted, parent, drive and backslash names are passed over without failing the unpack, so
        // the two good entries still come out. An entry in an ordinary subfolder fails instead, as
        // the next test shows.
        var zip = Zip(
            ("model3d.obj", "o a\n"),
            ("model3d.mtl", "newmtl m\n"),
            ("/abs.obj", "x"),
            ("../up.obj", "x"),
            ("a/../../x.obj", "x"),
            ("..\\win.obj", "x"),
            ("C:/drive.obj", "x"),
            ("c:drive.obj", "x"),
            ("..", "x"));

        DownloadDataModel.Unpack(zip, Location, "page", Location + "/model3d.obj");

        // Sorted because a directory listing comes in no guaranteed order.
        Assert.Equal(["model3d.mtl", "model3d.obj"], Directory.GetFiles(Location).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("o a\n", File.ReadAllText(Location + "/model3d.obj"));
        Assert.Equal(["archive.zip", "content"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("house/model3d.obj")]
    [InlineData("house\\model3d.obj")]
    [InlineData("house/")]
    public void An_entry_in_a_folder_fails_the_unpack_with_nothing_half_written(string entry)
    {
        var zip = Zip(("first.txt", "kept"), (entry, "o a\n"));

        Assert.Throws<DirectoryNotFoundException>(() => DownloadDataModel.Unpack(zip, Location, "page", string.Empty));

        // The entry extracted before the failure stays, whole; the failing one leaves neither a
        // file nor a folder.
        Assert.Equal(["first.txt"], Directory.GetFileSystemEntries(Location).Select(Path.GetFileName));
    }

    [Fact]
    public void A_file_that_is_no_archive_fails_the_unpack()
    {
        // The name ends in .zip, so only the content can give the file away.
        var bare = folder + "/model3d.zip";
        File.WriteAllText(bare, "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");

        Assert.Throws<InvalidDataException>(() => DownloadDataModel.Unpack(bare, Location, "page", string.Empty));
    }

    /// <summary>
    /// The byte bound is inclusive: 1000 bytes pass under a bound of 1000, 1001 do not. In the last
    /// row size 0 selects 200,000 zeros, far below 1 &lt;&lt; 30 bytes, so only the ratio of 2 can
    /// stop it.
    /// </summary>
    [Theory]
    [InlineData(1000, 200, 1001, false)]
    [InlineData(1000, 200, 1000, true)]
    [InlineData(1L << 30, 2, 0, false)]
    public void An_archive_that_expands_past_its_bounds_is_not_unpacked(long unpackedBytes, int ratio, int size, bool fits)
    {
        // zeros compress well: a ratio bound is reached by a small archive
        var length = size > 0 ? size : 200_000;
        var zip = Zip(("model3d.obj", new string('0', length)));
        var limits = InputLimits.Default with { UnpackedBytes = unpackedBytes, UnpackRatio = ratio };

        // Kept as a delegate so that one call serves both the passing and the throwing branch.
        var unpack = () => DownloadDataModel.Unpack(zip, Location, "page", string.Empty, limits);

        if (fits)
        {
            unpack();
            Assert.Equal(length, new FileInfo(Location + "/model3d.obj").Length);
        }
        else
        {
            var error = Assert.Throws<InvalidDataException>(unpack);
            Assert.Contains("expands to more than", error.Message, StringComparison.Ordinal);
            // The target folder exists by now but is empty, so the refused entry left no partial
            // file behind.
            Assert.Empty(Directory.GetFileSystemEntries(Location));
        }
    }

    [Fact]
    public void A_later_unpack_replaces_each_file_whole()
    {
        // The old text is longer than the new, so writing over it without truncating would leave a
        // tail that the comparison catches.
        DownloadDataModel.Unpack(Zip(("model3d.obj", "old and longer\n")), Location, "page", string.Empty);

        DownloadDataModel.Unpack(Zip(("model3d.obj", "new\n")), Location, "page", string.Empty);

        Assert.Equal("new\n", File.ReadAllText(Location + "/model3d.obj"));
        Assert.Single(Directory.GetFileSystemEntries(Location));
    }

    [Fact]
    public void Two_unpacks_into_one_folder_at_once_each_leave_whole_files()
    {
        // text that does not compress, so the expansion bound stays far
        var random = new Random(5);
        var big = string.Create(3_000_000, random, static (span, r) =>
        {
            for (var i = 0; i < span.Length; i++)
            {
                // The upper bound of Next is exclusive, hence the + 1 to include 'z'. The fixed
                // seed gives the same text on each run.
                span[i] = (char)r.Next('a', 'z' + 1);
            }
        });
        var zips = new[] { Zip(("model3d.obj", big + "a")), Zip(("model3d.obj", big + "b")) };
        var copies = zips.Select(zip => folder + "/" + Path.GetRandomFileName() + ".zip").ToArray();
        for (var i = 0; i < zips.Length; i++)
        {
            File.Copy(zips[i], copies[i]);
        }

        // Eight unpacks compete for the same target file. Afterwards it must be the folder's only
        // entry, with no temporary file left, and 3,000,001 characters long.
        Parallel.For(0, 8, i => DownloadDataModel.Unpack(copies[i % 2], Location, "page", string.Empty));

        Assert.Single(Directory.GetFileSystemEntries(Location));
        Assert.Equal(big.Length + 1, new FileInfo(Location + "/model3d.obj").Length);
    }

    [Fact]
    public void The_logging_unpack_names_its_archive_and_folder()
    {
        using var log = new LogCapture();
        var zip = Zip(("model3d.obj", "o a\n"));

        ZipUnPacking.Unpack(zip, Location);

        // The whole list is compared, so the order counts as well: the opening line, then the
        // archive, then the folder.
        Assert.Equal(["Начинаем распаковку", "zipfilePath= " + zip, "location= " + Location], log.Infos);
        Assert.True(File.Exists(Location + "/model3d.obj"));
    }

    /// <summary>
    /// Writes the entries, in the order given, to one fixed path. The old file is deleted first
    /// because Create mode will not open over an existing one, so a returned path holds its archive
    /// only until the next call.
    /// </summary>
    private string Zip(params (string Name, string Text)[] entries)
    {
        var path = folder + "/archive.zip";
        File.Delete(path);
        using (var archive = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            foreach (var (name, text) in entries)
            {
                // CreateEntry takes the name as it is, which is what lets the tests write names
                // such as "../up.obj".
                using var stream = archive.CreateEntry(name).Open();
                stream.Write(Encoding.UTF8.GetBytes(text));
            }
        }

        return path;
    }
}
