/*
 * Tests ObjImporter against the small model that ModelFixture writes to a temporary folder.
 * ImportModelAsync hands back an import object at once and the work goes on while the host ticks,
 * so a test first ticks until IsDone, under a ten-second limit, and then looks at the model, the
 * error or the log. The importer is a component, so each test needs a running HeadlessHost and a
 * game object to hold it.
 */
using System.Collections;
using System.Numerics;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Importing;

namespace Bookglass.Kits.Tests.Importing;

public sealed class ObjImporterTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees another's files.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("bookglass-import-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_model_is_built_under_the_parent_over_frames_mirrored_on_x_with_its_materials()
    {
        using var host = new HeadlessHost();
        // The OBJ gets another name than its library, model.mtl, so the materials can only be
        // found through the mtllib line.
        var path = ModelFixture.WriteTo(folder, "model3d.obj");
        var marker = new GameObject("marker");
        var importer = marker.AddComponent<ObjImporter>();
        var seen = new List<float>();

        var import = importer.ImportModelAsync("MyObject", path, marker.Transform, new ObjImportOptions());
        Assert.True(importer.IsImporting);
        Assert.True(host.TickUntil(() =>
        {
            // Takes a sample of the progress at each check, up to the one that sees the import
            // done.
            seen.Add(importer.Progress);
            return import.IsDone;
        }, TimeSpan.FromSeconds(10)));

        Assert.True(import.Succeeded);
        Assert.Equal(1f, importer.Progress);
        // A list equal to its own sorted copy never falls, though it may stay level.
        Assert.Equal(seen.Order(), seen);
        var model = marker.Transform.Find("MyObject")!;
        Assert.Same(import.Model, model.GameObject);
        // The default options convert to left-handed axes, seen here as a scale of -1 on x with y
        // and z untouched.
        Assert.Equal(new Vector3(-1, 1, 1), model.LocalScale);
        Assert.Equal(["plate", "pin"], model.Children.Select(c => c.GameObject.Name));
        var plate = model.Find("plate")!.GameObject;
        var painted = Assert.Single(plate.GetComponent<MeshRenderer>()!.Materials);
        // The values come from the Kd line of "painted", with alpha filled in as 1.
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), painted.Color);
        Assert.Equal(2, Assert.IsType<Texture2D>(painted.MainTexture).Width);
        // The plate is one face with four corners; it is cut into two triangles, hence six
        // indices.
        Assert.Equal(6, plate.GetComponent<MeshFilter>()!.Mesh!.Triangles.Length);
        Assert.Equal(ShaderRegistry.Standard, painted.Shader.Name);
    }

    [Fact]
    public void Options_place_the_model_and_can_keep_the_file_handedness()
    {
        using var host = new HeadlessHost();
        var path = ModelFixture.WriteTo(folder);
        var parent = new GameObject("parent");
        var importer = parent.AddComponent<ObjImporter>();
        var options = new ObjImportOptions
        {
            LocalPosition = new Vector3(1, 2, 3),
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f),
            LocalScale = new Vector3(2, 2, 2),
            ConvertToLeftHanded = false,
            ShaderName = ShaderRegistry.Unlit,
        };

        var import = importer.ImportModelAsync("M", path, parent.Transform, options);
        host.TickUntil(() => import.IsDone, TimeSpan.FromSeconds(10));

        var model = import.Model.Transform;
        // With the conversion off, x keeps its sign: the scale is the given (2, 2, 2), not (-2, 2,
        // 2).
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(2, 2, 2)), (model.LocalPosition, model.LocalScale));
        Assert.Equal(options.LocalRotation, model.LocalRotation);
        Assert.Equal(ShaderRegistry.Unlit, model.Find("pin")!.GameObject.GetComponent<MeshRenderer>()!.Materials[0].Shader.Name);
    }

    [Fact]
    public void The_defaults_keep_the_model_at_the_origin_at_its_size()
    {
        var options = new ObjImportOptions();

        // Compared as one tuple, so a change to any of these defaults fails here; callers passing
        // bare options rely on them.
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One, true, ShaderRegistry.Standard), (options.LocalPosition, options.LocalRotation, options.LocalScale, options.ConvertToLeftHanded, options.ShaderName));
    }

    /// <summary>
    /// A null text means the file is not written at all, which covers the missing file; the other
    /// case has a vertex with one coordinate instead of three.
    /// </summary>
    [Theory]
    [InlineData("none.obj", null)]
    [InlineData("bad.obj", "v 1\n")]
    public void A_failing_import_logs_an_error_and_leaves_no_model(string name, string? text)
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(folder, name);
        if (text is not null)
        {
            File.WriteAllText(path, text);
        }

        var parent = new GameObject("parent");
        // The failure does not surface as an exception from this call or from a tick; it is read
        // from the import and the log.
        var import = parent.AddComponent<ObjImporter>().ImportModelAsync("MyObject", path, parent.Transform, new ObjImportOptions());
        host.TickUntil(() => import.IsDone, TimeSpan.FromSeconds(10));
        host.Tick();

        Assert.False(import.Succeeded);
        Assert.NotNull(import.Error);
        // Only the start is fixed, with the path in it; the reason that follows may vary.
        Assert.Contains(host.Log.Errors, e => e.StartsWith("OBJ import of " + path + " failed: ", StringComparison.Ordinal));
        Assert.Null(parent.Transform.Find("MyObject"));
    }

    [Fact]
    public void A_routine_can_wait_for_the_import()
    {
        using var host = new HeadlessHost();
        var path = ModelFixture.WriteTo(folder);
        var parent = new GameObject("parent");
        var importer = parent.AddComponent<ObjImporter>();
        var resumedDone = false;

        // Yielding the import suspends the routine until the import ends. The flag is set only
        // after that, and only if both objects, plate and pin, are in place.
        IEnumerator Wait()
        {
            var import = importer.ImportModelAsync("MyObject", path, parent.Transform, new ObjImportOptions());
            yield return import;
            resumedDone = import.IsDone && import.Model.Transform.ChildCount == 2;
        }

        importer.StartRoutine(Wait());
        // The routine moves on only with the host's ticks, so the wait has to tick and not sleep.
        host.TickUntil(() => resumedDone, TimeSpan.FromSeconds(10));

        Assert.True(resumedDone);
    }
}
