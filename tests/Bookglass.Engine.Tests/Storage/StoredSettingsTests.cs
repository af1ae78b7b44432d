/*
 * Checks that integer settings kept in a JSON file outlast a reopen, an interrupted write, a rival
 * writer and damaged content, and that AppPaths takes its folders from the command line. The file
 * tests write through one StoredSettings and read through another on the same path, so the value
 * has to come from disk. Each test case has its own temporary folder, and the captured log shows
 * whether a load gave a warning.
 */
using Bookglass.Engine.Logging;
using Bookglass.Engine.Storage;

namespace Bookglass.Engine.Tests.Storage;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("bookglass-settings-").FullName;
    private readonly LogCapture log = new();

    /// <summary>
    /// The nested folder does not exist at first, so a first write has to create it. The name also
    /// hides System.IO.File in this class, hence the full name where that is meant.
    /// </summary>
    private string File => Path.Combine(folder, "nested", "settings.json");

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Values_survive_a_reopen_and_absent_keys_read_as_zero()
    {
        var settings = new StoredSettings(File);
        settings.SetInt("IS_FIRST_LAUNCH", 1);
        settings.SetInt("not_first_launch", 7);
        settings.DeleteKey("not_first_launch");

        var reopened = new StoredSettings(File);

        Assert.Equal(1, reopened.GetInt("IS_FIRST_LAUNCH"));
        Assert.Equal(0, reopened.GetInt("not_first_launch"));
        // A deleted key and a stored 0 both read as 0, so only HasKey tells them apart.
        Assert.False(reopened.HasKey("not_first_launch"));
    }

    [Fact]
    public void A_write_cut_short_never_loses_the_previous_value()
    {
        new StoredSettings(File).SetInt("IS_FIRST_LAUNCH", 1);
        // a crash between writing the temporary file and renaming it leaves a torn temporary file behind
        System.IO.File.WriteAllText(File + ".tmp", "{\"IS_FIRST_LAU");

        var reopened = new StoredSettings(File);

        Assert.Equal(1, reopened.GetInt("IS_FIRST_LAUNCH"));
        Assert.Empty(log.Warnings);
        reopened.SetInt("IS_FIRST_LAUNCH", 2);
        Assert.Equal(2, new StoredSettings(File).GetInt("IS_FIRST_LAUNCH"));
    }

    [Fact]
    public void A_write_succeeds_while_another_process_is_writing_its_temporary_file()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File)!);
        // the other process holds its temporary file open, exclusively, between its write and its rename
        using var other = new FileStream(File + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None);

        // This write cannot go through the temporary name opened above, since that handle shares
        // the file with nobody.
        new StoredSettings(File).SetInt("IS_FIRST_LAUNCH", 1);

        Assert.Equal(1, new StoredSettings(File).GetInt("IS_FIRST_LAUNCH"));
    }

    [Fact]
    public void Two_writers_sharing_the_folder_leave_a_whole_file_and_no_temporary_ones()
    {
        // ToArray opens both stores before either writes, so neither has loaded the other's key.
        var writers = Enumerable.Range(0, 2).Select(_ => new StoredSettings(File)).ToArray();

        Parallel.For(0, writers.Length, i =>
        {
            for (var n = 0; n < 100; n++)
            {
                writers[i].SetInt("key" + i, n);
            }
        });

        var merged = new StoredSettings(File);
        // Whichever writer finishes last has 99 to store, while the other's key may be older or
        // absent, so only one of the two has to match.
        Assert.Contains(99, new[] { merged.GetInt("key0"), merged.GetInt("key1") });
        Assert.Empty(log.Warnings);
        Assert.Equal(["settings.json"], Directory.GetFiles(Path.GetDirectoryName(File)!).Select(Path.GetFileName));
    }

    /// <summary>
    /// Cut-off JSON, text that is not JSON, an array at the top and a value of the wrong type are
    /// all treated alike.
    /// </summary>
    [Theory]
    [InlineData("{\"IS_FIRST_LAU")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"IS_FIRST_LAUNCH\":\"one\"}")]
    public void A_torn_or_garbage_file_reads_as_empty_with_a_warning(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File)!);
        System.IO.File.WriteAllText(File, content);

        var settings = new StoredSettings(File);

        Assert.Equal(0, settings.GetInt("IS_FIRST_LAUNCH"));
        Assert.Single(log.Warnings);
        // Damage does not block later writes: the next set leaves a readable file again.
        settings.SetInt("IS_FIRST_LAUNCH", 1);
        Assert.Equal(1, new StoredSettings(File).GetInt("IS_FIRST_LAUNCH"));
    }

    [Theory]
    [InlineData(new[] { "--data-dir", "/tmp/d", "--assets-dir", "/tmp/a" }, "/tmp/d", "/tmp/a")]
    [InlineData(new[] { "--data-dir=/tmp/x" }, "/tmp/x", null)]
    public void Paths_come_from_the_command_line(string[] args, string data, string? assets)
    {
        var paths = AppPaths.FromArguments(args);
        Assert.Equal(data, paths.PersistentDataPath);
        // A null in the case means no assets option was given, and the default folder is then
        // expected as a full path.
        Assert.Equal(assets ?? Path.GetFullPath(AppPaths.DefaultAssetsPath()), paths.AssetsPath);
    }
}
