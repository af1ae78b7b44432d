/*
 * Tests the import of glTF files into a scene: geometry, materials, the node tree, animation, and
 * the refusal of broken or oversized input. GltfFixture makes the files in a folder of the test's
 * own, and the Import helper runs the importer on a HeadlessHost, ticking until it ends and
 * asserting success. Node then finds a built object by its name. The hostile cases bypass that
 * helper, because they expect failure: they call GltfReader directly first, and then the importer,
 * to see what reaches the log and the scene.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Bookglass.Engine.Animation;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Gltf;
using Bookglass.Kits.Importing;

namespace Bookglass.Kits.Tests.Gltf;

public sealed class GltfImporterTests : IDisposable
{
    /// <summary>
    /// The longest wait for an import, so that one which never ends fails its test instead of
    /// hanging the run.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);
    private readonly string folder = Directory.CreateTempSubdirectory("bookglass-gltf-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string> Storages => ["glb", "separate", "embedded", "embedded after a byte order mark"];

    [Theory]
    [MemberData(nameof(Storages))]
    public void A_triangle_is_built_in_each_storage_with_its_normals_made(string storage)
    {
        // Written without indices or normals, so both the triangle list 0, 1, 2 and the normals
        // have to come from the importer.
        using var host = new HeadlessHost();
        var fixture = GltfFixture.Triangle();
        var import = Import(host, Write(fixture, storage));

        var triangle = Node(import, "triangle");
        var mesh = triangle.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], mesh.Vertices);
        Assert.Equal([0, 1, 2], mesh.Triangles);
        // counter-clockwise seen from +z: the made normal points along +z
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitZ, n));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void An_indexed_textured_box_gets_its_material_picture_and_flipped_uvs()
    {
        using var host = new HeadlessHost();
        var fixture = new GltfFixture();
        // The unit cube: corners 0 to 3 lie at z = 0 and 4 to 7 at z = 1. The faces below are two
        // triangles for each of six sides, 36 indices in all.
        Vector3[] corners = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(0, 0, 1), new(1, 0, 1), new(1, 1, 1), new(0, 1, 1)];
        ushort[] faces = [0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 3, 7, 6, 3, 6, 2, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5];
        // Corner 2 is (1, 1, 0) and is written with v = 0.25, so it must come out as 1 - 0.25 =
        // 0.75. A v of 0.5 would look the same flipped or not.
        var uv = fixture.Uvs([.. corners.Select(c => new Vector2(c.X, c.Y * 0.25f))]);
        var material = fixture.Material(new Vector4(1f, 0.5f, 0.25f, 1f), GltfFixture.Png(), "MASK", doubleSided: true);
        fixture.Node("box", fixture.Mesh(fixture.Vectors(corners), fixture.Indices(faces), uv: uv, material: material));

        var box = Node(Import(host, fixture.WriteGlb(folder)), "box");

        var mesh = box.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(corners, mesh.Vertices);
        Assert.Equal(faces.Select(f => (int)f), mesh.Triangles);
        Assert.Equal(new Vector2(1f, 0.75f), mesh.Uv[2]);
        var painted = box.GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), painted.Color);
        Assert.True(painted.IsKeywordEnabled(Material.AlphaTestKeyword));
        // The fixture writes no cutoff, and glTF's default is 0.5.
        Assert.Equal(0.5f, painted.GetFloat("_Cutoff"));
        Assert.True(painted.DoubleSided);
        Assert.False(painted.IsTransparent);
        var texture = Assert.IsType<Texture2D>(painted.MainTexture);
        // our textures hold the bottom row first: the picture's bottom-left is blue, its top-left red
        Assert.Equal((new Color32(0, 0, 255, 255), new Color32(255, 0, 0, 255)), (texture.GetPixel(0, 0), texture.GetPixel(0, 1)));
    }

    [Fact]
    public void A_blended_material_is_drawn_in_the_transparent_queue()
    {
        using var host = new HeadlessHost();
        var fixture = GltfFixture.Triangle();
        // Triangle makes its mesh without a material, so the new material's index is put into the
        // primitive afterwards.
        fixture.Json["meshes"]![0]!["primitives"]![0]!["material"] = fixture.Material(new Vector4(1, 1, 1, 0.5f), alphaMode: "BLEND");

        var painted = Node(Import(host, fixture.WriteGlb(folder)), "triangle").GetComponent<MeshRenderer>()!.Material!;

        Assert.True(painted.IsTransparent);
        Assert.False(painted.DoubleSided);
    }

    [Fact]
    public void The_node_tree_stands_on_the_page_and_its_rotation_plays_by_the_clock_in_a_loop()
    {
        // The checked times 0.5, 1 and 2.5 are whole multiples of this frame time, so the pose is
        // sampled on them and not past them.
        using var host = new HeadlessHost(frameTime: 0.25f);
        var fixture = new GltfFixture();
        var arm = fixture.Mesh(fixture.Vectors([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)]));
        // A node without a mesh, half a unit up glTF's y axis; the arm hangs from it, so the test
        // also covers an empty parent.
        var body = fixture.Node("body", translation: new Vector3(0, 0.5f, 0));
        var turning = fixture.Node("arm", arm, parent: body, scale: new Vector3(2, 2, 2));
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        fixture.Animation(turning, "rotation", "LINEAR", fixture.Floats([0f, 2f]), fixture.Rotations([Quaternion.Identity, quarter]));
        var marker = new GameObject("marker");

        var import = Import(host, fixture.WriteSeparate(folder), marker);
        var started = host.World.Time.Time;

        var model = import.Model.Transform;
        // The model's root stays untransformed, so the turn from glTF's axes to the page's has to
        // happen below it.
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (model.LocalPosition, model.LocalRotation, model.LocalScale));
        var bodyNode = Node(import, "body").Transform;
        var armNode = Node(import, "arm").Transform;
        Assert.Same(bodyNode, armNode.Parent);
        Assert.Equal(new Vector3(2, 2, 2), armNode.LocalScale);
        // glTF's up leaves the paper (-z in the page's space) and its front faces the page's foot (-y)
        var toMarker = marker.Transform.WorldToLocalMatrix;
        Assert.Equal(new Vector3(0, 0, -0.5f), Round(Vector3.Transform(Vector3.Zero, bodyNode.LocalToWorldMatrix * toMarker)));
        // A point half a unit in front of the body: its height of 0.5 becomes -0.5 on z, and its
        // 0.5 forward becomes -0.5 on y.
        Assert.Equal(new Vector3(0, -0.5f, -0.5f), Round(Vector3.Transform(new Vector3(0, 0, 0.5f), bodyNode.LocalToWorldMatrix * toMarker)));
        var animator = import.Model.GetComponentInChildren<NodeAnimator>()!;
        // The clip lasts until its last key.
        Assert.Equal(2f, animator.Clip!.Duration);

        foreach (var seconds in new[] { 0.5f, 1f, 2.5f })
        {
            host.TickUntil(() => host.World.Time.Time - started >= seconds - 1e-4f);
            // After 2.5 s the two-second clip is 0.5 s into its second round, so the arm is a
            // quarter of the way: 22.5 of 90 degrees, as it was at 0.5 s.
            var expected = Quaternion.Slerp(Quaternion.Identity, quarter, (seconds % 2f) / 2f);
            Assert.True(Quaternion.Dot(expected, armNode.LocalRotation) > 0.99999f, seconds + " s: " + armNode.LocalRotation + " where " + expected + " was due");
        }
    }

    /// <summary>
    /// Each row gives the interpolation, key times, values, the time asked for and the expected
    /// place. In the linear row 0.5 s of 2 is a quarter of the way to (4, 2, 0), so (1, 0.5, 0).
    /// Cubic rows need three values per key. The first key's incoming and the last key's outgoing
    /// tangent are set to nines, which would show up if they were used. The Hermite argument is
    /// time over span: 0.5 / 2 = 0.25 and 1.5 / 2 = 0.75.
    /// </summary>
    public static TheoryData<string, float[], Vector3[], float, Vector3> Samplers => new()
    {
        // step: the earlier key holds until the next
        { "STEP", [0f, 1f], [new(0, 0, 0), new(4, 0, 0)], 0.75f, new(0, 0, 0) },
        { "STEP", [0f, 1f, 2f], [new(0, 0, 0), new(4, 0, 0), new(8, 0, 0)], 1.25f, new(4, 0, 0) },
        { "LINEAR", [0f, 2f], [new(0, 0, 0), new(4, 2, 0)], 0.5f, new(1, 0.5f, 0) },
        // cubic spline, keys (in, value, out): p = (2s³-3s²+1)v0 + td(s³-2s²+s)b0 + (-2s³+3s²)v1 + td(s³-s²)a1
        { "CUBICSPLINE", [0f, 2f], [new(9, 9, 9), new(0, 0, 0), new(1, 0, 0), new(0, 3, 0), new(4, 0, 0), new(9, 9, 9)], 0.5f, Hermite(0.25f, 2f, new(0, 0, 0), new(1, 0, 0), new(0, 3, 0), new(4, 0, 0)) },
        { "CUBICSPLINE", [0f, 2f], [new(9, 9, 9), new(0, 0, 0), new(1, 0, 0), new(0, 3, 0), new(4, 0, 0), new(9, 9, 9)], 1.5f, Hermite(0.75f, 2f, new(0, 0, 0), new(1, 0, 0), new(0, 3, 0), new(4, 0, 0)) },
    };

    [Theory]
    [MemberData(nameof(Samplers))]
    public void A_translation_is_posed_at_a_chosen_time_by_its_sampler(string interpolation, float[] times, Vector3[] values, float at, Vector3 expected)
    {
        using var host = new HeadlessHost();
        var fixture = GltfFixture.Triangle();
        fixture.Animation(0, "translation", interpolation, fixture.Floats(times), fixture.Vectors(values));
        var import = Import(host, fixture.WriteEmbedded(folder));

        var animator = import.Model.GetComponentInChildren<NodeAnimator>()!;
        // Poses the nodes directly at the given time, with no need to tick the host's clock there.
        animator.Pose(at);

        Assert.Equal(Round(expected), Round(Node(import, "triangle").Transform.LocalPosition));
    }

    /// <summary>
    /// The theory receives names, which a test runner can show and store, and looks the function up
    /// by name. As a property it runs on demand, after the dictionary further down is filled.
    /// </summary>
    public static TheoryData<string> Hostile => [.. HostileCases.Keys];

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_file_gives_one_error_line_no_model_and_bounded_memory(string name)
    {
        var path = HostileCases[name](folder);
        // A limit of 1 MiB lets the oversized case stay small, at about 3 MiB on disk.
        var limits = InputLimits.Default with { ModelBytes = 1024 * 1024 };

        // The counter covers this thread alone, so the reader is called directly here rather than
        // through the importer. The 16 MiB bound is far below what a reader would need if it
        // believed the claimed sizes.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => GltfReader.Read(path, limits));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 16L * 1024 * 1024);

        using var host = new HeadlessHost();
        var marker = new GameObject("marker");
        var import = marker.AddComponent<GltfImporter>().ImportModelAsync("MyObject", path, marker.Transform, new ObjImportOptions(), limits);
        Assert.True(host.TickUntil(() => import.IsDone, Guard), "the import never ended");
        // One further frame, so that a second error line or a late model would be seen by the
        // checks below.
        host.Tick();

        Assert.NotNull(import.Error);
        var line = Assert.Single(host.Log.Errors);
        Assert.StartsWith("glTF import of " + path + " failed: ", line, StringComparison.Ordinal);
        // The message may quote the file's content, yet it must stay on a single log line.
        Assert.DoesNotContain('\n', line);
        Assert.Null(marker.Transform.Find("MyObject"));
    }

    /// <summary>
    /// Each entry writes one broken model into the folder it is given and returns the path to
    /// import. Two of the short ones change numbers in the first accessor: an offset of 4096 into a
    /// 36-byte buffer, and a count of two billion, which at 12 bytes a vertex claims 24 GB.
    /// </summary>
    private static readonly Dictionary<string, Func<string, string>> HostileCases = new(StringComparer.Ordinal)
    {
        ["truncated GLB"] = folder =>
        {
            var path = GltfFixture.Triangle().WriteGlb(folder);
            var bytes = File.ReadAllBytes(path);
            // Half the bytes are gone while the header still states the full length.
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
            return path;
        },
        ["accessor past its buffer"] = folder => Changed(folder, json => json["accessors"]![0]!["byteOffset"] = 4096),
        ["index past the vertices"] = folder =>
        {
            var fixture = new GltfFixture();
            // Three vertices allow indices 0 to 2, so 7 points past them.
            fixture.Node("bad", fixture.Mesh(fixture.Vectors([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)]), fixture.Indices([0, 1, 7])));
            return fixture.WriteGlb(folder);
        },
        ["count of two billion"] = folder => Changed(folder, json => json["accessors"]![0]!["count"] = 2_000_000_000),
        ["picture claiming 60000 x 60000"] = folder =>
        {
            var fixture = GltfFixture.Triangle();
            // At four bytes a pixel the claimed size comes to 14.4 GB, from a PNG of 33 bytes. It
            // must be refused from its header, before a bitmap is allocated.
            fixture.Json["meshes"]![0]!["primitives"]![0]!["material"] = fixture.Material(Vector4.One, GltfFixture.PngClaiming(60000, 60000));
            return fixture.WriteGlb(folder);
        },
        ["../ buffer URI"] = folder =>
        {
            var inside = Directory.CreateDirectory(Path.Combine(folder, "model")).FullName;
            var fixture = GltfFixture.Triangle();
            // The file outside really exists and holds the right bytes, so the import can't fail
            // merely because nothing is there. The model itself goes one folder deeper.
            File.WriteAllBytes(Path.Combine(folder, "outside.bin"), fixture.Buffer);
            fixture.Json["buffers"]![0]!["uri"] = "../outside.bin";
            return fixture.WriteSeparate(inside);
        },
        ["absolute buffer path"] = folder => Separate(folder, "/etc/hostname"),
        ["http buffer URI"] = folder => Separate(folder, "http://127.0.0.1:9/model3d.bin"),
        ["huge data: URI"] = folder =>
        {
            var fixture = GltfFixture.Triangle();
            var path = fixture.WriteEmbedded(folder);
            var json = JsonNode.Parse(File.ReadAllText(path))!;
            // Three Mi characters of base64 decode to 2.25 MiB, still over the limit of 1 MiB. No
            // texture uses the image, so being unreferenced must not let it through.
            json["images"] = new JsonArray(new JsonObject { ["uri"] = "data:image/png;base64," + new string('A', 3 * 1024 * 1024) });
            File.WriteAllText(path, json.ToJsonString());
            return path;
        },
        ["node that is its own ancestor"] = folder => Changed(folder, json =>
        {
            // Triangle has the single node 0, so the added one is 1. Each names the other as its
            // child, and a walk without a check would go 0, 1, 0 without end.
            json["nodes"]!.AsArray().Add(new JsonObject { ["name"] = "loop", ["children"] = new JsonArray(0) });
            json["nodes"]![0]!["children"] = new JsonArray(1);
        }),
        ["cubic spline short of tangents"] = folder =>
        {
            var fixture = GltfFixture.Triangle();
            // Two keys of a cubic spline need six values, and only two are given.
            fixture.Animation(0, "translation", "CUBICSPLINE", fixture.Floats([0f, 1f]), fixture.Vectors([new(0, 0, 0), new(1, 0, 0)]));
            return fixture.WriteGlb(folder);
        },
        ["not glTF at all"] = folder =>
        {
            var path = Path.Combine(folder, "model3d.gltf");
            // OBJ text under a .gltf name, so parsing it as JSON fails.
            File.WriteAllText(path, "v 0 0 0\nf 1 1 1\n");
            return path;
        },
    };

    private static string Changed(string folder, Action<JsonObject> change)
    {
        var fixture = GltfFixture.Triangle();
        // The change comes before writing, so the GLB is well formed as a container and broken
        // just in the JSON inside it.
        change(fixture.Json);
        return fixture.WriteGlb(folder);
    }

    private static string Separate(string folder, string uri)
    {
        var fixture = GltfFixture.Triangle();
        // WriteSeparate keeps an address that is already set, so this one ends up in the file
        // although the real buffer is written beside it.
        fixture.Json["buffers"]![0]!["uri"] = uri;
        return fixture.WriteSeparate(folder);
    }

    /// <summary>
    /// Takes the first key's value and outgoing tangent, then the second key's incoming tangent
    /// before its value. For s = 0.25 and span 2 the weights are 0.28125 for b0, -0.09375 for a1
    /// and 0.15625 for v1, so the first cubic row expects (0.90625, -0.28125, 0).
    /// </summary>
    private static Vector3 Hermite(float s, float span, Vector3 v0, Vector3 b0, Vector3 a1, Vector3 v1)
    {
        var (s2, s3) = (s * s, s * s * s);
        return (((2 * s3) - (3 * s2) + 1) * v0) + (span * (s3 - (2 * s2) + s) * b0) + (((-2 * s3) + (3 * s2)) * v1) + (span * (s3 - s2) * a1);
    }

    /// <summary>
    /// Four decimals absorb float error, and adding 0 turns a negative zero into a plain one.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4) + 0f, MathF.Round(v.Y, 4) + 0f, MathF.Round(v.Z, 4) + 0f);

    private string Write(GltfFixture fixture, string storage) => storage switch
    {
        "glb" => fixture.WriteGlb(folder),
        "separate" => fixture.WriteSeparate(folder),
        "embedded" => fixture.WriteEmbedded(folder),
        _ => WithByteOrderMark(fixture.WriteEmbedded(folder)),
    };

    private static string WithByteOrderMark(string path)
    {
        // The file is read in full before WriteAllBytes opens it for writing, so it can be
        // replaced in place. The three bytes are the UTF-8 byte order mark.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(path)]);
        return path;
    }

    private static GltfImport Import(HeadlessHost host, string path, GameObject? marker = null)
    {
        // A caller passes its own marker when it needs to measure the model against it.
        marker ??= new GameObject("marker");
        var importer = marker.AddComponent<GltfImporter>();
        var import = importer.ImportModelAsync("MyObject", path, marker.Transform, new ObjImportOptions(), InputLimits.Default);
        Assert.True(host.TickUntil(() => import.IsDone, Guard), "the import never ended");
        // The import's error serves as the message, so a failing test says why.
        Assert.True(import.Succeeded, import.Error);
        return import;
    }

    /// <summary>
    /// Inactive objects are searched too, and Single fails on a missing name as well as on a
    /// doubled one.
    /// </summary>
    private static GameObject Node(GltfImport import, string name) =>
        import.Model.GetComponentsInChildren<Transform>(includeInactive: true).Single(t => t.GameObject.Name == name).GameObject;
}
