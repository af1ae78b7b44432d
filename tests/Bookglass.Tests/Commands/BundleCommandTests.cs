/*
 * Tests the bundle command by calling Program.Main in the test process and looking at its exit
 * code, its error output and the file it writes. Model lays out a source folder under a temporary
 * root that is deleted after each test. One test goes the whole way round: it packs two folders,
 * serves the result, loads it through BundleCache in a headless host and inspects the material.
 */
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Kits.Bundles;
using Bookglass.Serving;

namespace Bookglass.Tests.Commands;

public sealed class BundleCommandTests : IDisposable
{
    /// <summary>
    /// The group name "tri" becomes the child that the round trip looks up, and "m.mtl" is the
    /// library that one test deletes.
    /// </summary>
    private const string Obj = "mtllib m.mtl\nv 0 0 0\nv 1 0 0\nv 0 1 0\ng tri\nusemtl red\nf 1 2 3\n";
    private readonly string root = Directory.CreateTempSubdirectory("bookglass-bundle-cmd-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string Model(string name)
    {
        // The folder's name is also the OBJ's name and, in the round trip, the name of the asset
        // in the bundle.
        var folder = Path.Combine(root, "models", name);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, name + ".obj"), Obj);
        File.WriteAllText(Path.Combine(folder, "m.mtl"), "newmtl red\nKd 1 0 0\n");
        return folder;
    }

    [Fact]
    public void A_model_folder_holding_a_pipe_fails_with_exit_code_1_and_writes_nothing()
    {
        var folder = Model("piped");
        // Needs a system with the mkfifo program. Opening a pipe with no writer blocks, so a
        // command that tried to read this "texture" would hang and not fail.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(folder, "texture.png")]))
        {
            // The pipe must exist before the command looks into the folder.
            mkfifo.WaitForExit();
        }

        var output = Path.Combine(root, "piped.bundle");

        Assert.Equal(1, Program.Main(["bundle", folder, "-o", output]));
        Assert.False(File.Exists(output));
    }

    [Fact]
    public async Task A_bundle_made_by_the_command_round_trips_through_the_cache_into_a_template()
    {
        // The test does not create the "site" folder; the command has to.
        var output = Path.Combine(root, "site", "book.bundle");

        var exit = Program.Main(["bundle", Model("rocket_bundle"), Model("moon"), "-o", output]);

        Assert.Equal(0, exit);
        await using var server = await FolderServer.StartAsync(Path.Combine(root, "site"));
        using var host = new HeadlessHost();
        using var fetch = BundleCache.Of(host.World).LoadFromCacheOrDownload(new Uri(server.BaseAddress, "book.bundle").ToString(), 42);
        // Loading moves on only as the host is ticked. TickUntil gives false if ten seconds pass
        // first, which fails the test in place of an endless wait.
        Assert.True(host.TickUntil(() => fetch.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Null(fetch.Error);
        // The assets keep the order of the folders on the command line.
        Assert.Equal(["rocket_bundle", "moon"], fetch.Bundle!.GetAllAssetNames());
        var load = fetch.Bundle.LoadAssetAsync("moon");
        Assert.True(host.TickUntil(() => load.IsDone, TimeSpan.FromSeconds(10)));
        var renderer = load.Asset!.Transform.Find("tri")!.GameObject.GetComponent<MeshRenderer>()!;
        // Red comes from "Kd 1 0 0" in m.mtl, so this proves that the material library was packed
        // along with the shape.
        Assert.Equal(new Color(1, 0, 0, 1), renderer.Materials[0].Color);
    }

    [Fact]
    public void A_folder_without_a_model_fails_with_exit_code_1_and_writes_nothing()
    {
        var empty = Path.Combine(root, "empty");
        Directory.CreateDirectory(empty);
        var output = Path.Combine(root, "out.bundle");

        Assert.Equal(1, Program.Main(["bundle", empty, "-o", output]));
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void A_model_without_its_material_library_is_packed_with_a_warning_naming_the_library()
    {
        var folder = Model("plain");
        // The OBJ still names the library in its mtllib line, so the reference now points nowhere.
        File.Delete(Path.Combine(folder, "m.mtl"));
        var output = Path.Combine(root, "plain.bundle");
        // Console.Error belongs to the whole process, so the old writer is kept and put back in
        // the finally block, even when the assertion throws.
        var before = Console.Error;
        using var errors = new StringWriter();
        Console.SetError(errors);
        try
        {
            Assert.Equal(0, Program.Main(["bundle", folder, "-o", output]));
        }
        finally
        {
            Console.SetError(before);
        }

        // Exactly one line may be written, so any further message on the error output fails the
        // test.
        var warning = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("warning", warning, StringComparison.Ordinal);
        Assert.Contains("\"m.mtl\"", warning, StringComparison.Ordinal);
        Assert.True(File.Exists(output));
    }
}
