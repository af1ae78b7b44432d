/*
 * Fixes how OBJLoader.LoadOBJFile turns OBJ text and its material library into a scene tree. Most
 * tests pass a few lines to Load, which writes them to a temporary folder and loads them, and then
 * read the result through MeshOf and MaterialsOf by child name. Together they set the rules for
 * corners and shared vertices, for groups and materials, for blank runs, and for which bad input
 * fails and which is tolerated. A HeadlessHost has to exist first, and the tests keep it alive
 * while they inspect the objects.
 */
using System.Numerics;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Obj.objloader;

namespace Bookglass.Obj.Tests;

public class ObjReaderTests
{
    private const string Square = "v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\n";
    private const string Library = "newmtl a\nKd 1 0 0\nnewmtl b\nKd 0 1 0\n";

    /// <summary>
    /// The library is written before the model that may name it, under the fixed name "lib.mtl";
    /// without mtl no such file is created here. The root takes its name "model" from the file name
    /// used here.
    /// </summary>
    private static GameObject Load(TempFiles files, string obj, string? mtl = null)
    {
        if (mtl is not null)
        {
            files.Write("lib.mtl", mtl);
        }

        return OBJLoader.LoadOBJFile(files.Write("model.obj", obj), ShaderRegistry.Standard);
    }

    private static Mesh MeshOf(GameObject root, string child) =>
        root.Transform.Find(child)!.GameObject.GetComponent<MeshFilter>()!.Mesh!;

    private static Material[] MaterialsOf(GameObject root, string child) =>
        root.Transform.Find(child)!.GameObject.GetComponent<MeshRenderer>()!.Materials;

    /// <summary>
    /// A quad becomes the triangles (0, 1, 2) and (2, 3, 0), while two or five corners give no
    /// triangles and no error. Indices follow the order in which corners are first met, not the
    /// numbers in the file, so "f 4 3 2 1" yields the same list as "f 1 2 3 4".
    /// </summary>
    [Theory]
    [InlineData("f 1 2 3", new[] { 0, 1, 2 })]
    [InlineData("f 1 2 3 4", new[] { 0, 1, 2, 2, 3, 0 })]
    [InlineData("f 1 2 3 4 1", new int[0])]
    [InlineData("f 1 2", new int[0])]
    [InlineData("f 4 3 2 1", new[] { 0, 1, 2, 2, 3, 0 })]
    public void Triangles_and_quads_make_faces_and_other_polygons_none(string face, int[] triangles)
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        var root = Load(files, Square + "usemtl a\n" + face + "\n");

        Assert.Equal(triangles, MeshOf(root, "default").Triangles);
    }

    [Fact]
    public void The_root_is_named_after_the_file_and_children_are_mirrored_on_x()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        var root = Load(files, Square + "g one\nusemtl a\nf 1 2 3\ng two\nusemtl a\nf 1 3 4\n");

        Assert.Equal("model", root.Name);
        Assert.Null(root.Transform.Parent);
        Assert.Equal(["one", "two"], root.Transform.Children.Select(c => c.GameObject.Name));
        Assert.All(root.Transform.Children, c => Assert.Equal(new Vector3(-1, 1, 1), c.LocalScale));
        Assert.Equal("one", MeshOf(root, "one").Name);
    }

    /// <summary>
    /// A vertex is shared only when position, uv and normal numbers all match. In the second case
    /// 3/1/1 is reused but 1/2/1 differs from 1/1/1, giving 3 + 2 = 5. In the last case corners
    /// without a uv match none of those with one, giving 3 + 3 = 6.
    /// </summary>
    [Theory]
    [InlineData("f 1/1/1 2/1/1 3/1/1\nf 1/1/1 3/1/1 4/1/1", 4)]
    [InlineData("f 1/1/1 2/1/1 3/1/1\nf 1/2/1 3/1/1 4/1/1", 5)]
    [InlineData("f 1//1 2//1 3//1\nf 1//2 3//1 4//1", 5)]
    [InlineData("f 1/1 2/1 3/1\nf 1 3 4", 6)]
    public void Corners_with_equal_keys_share_one_vertex(string faces, int vertexCount)
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        var root = Load(files, Square + "vt 0 0\nvt 1 1\nvn 0 0 1\nvn 0 1 0\nusemtl a\n" + faces + "\n");

        Assert.Equal(vertexCount, MeshOf(root, "default").VertexCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(12)]
    public void Corner_numbers_with_leading_zeros_read_as_their_value_at_every_width(int width)
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        // Pads all three numbers to the same width, so width 3 turns (1, 2, 1) into "001/002/001".
        // Width 12 is longer than the ten digits of the largest int, so a reader may not judge
        // overflow by length.
        string Corner(int v, int t, int n) => string.Join('/', new[] { v, t, n }.Select(k => k.ToString("D" + width, System.Globalization.CultureInfo.InvariantCulture)));

        var root = Load(files, Square + "vt 0.25 0.5\nvt 0.75 1\nvn 0 0 -1\nvn 0 1 0\nusemtl a\nf " + Corner(1, 2, 1) + " " + Corner(2, 1, 2) + " " + Corner(3, 2, 2) + " " + Corner(4, 1, 1) + "\n");

        var mesh = MeshOf(root, "default");
        Assert.Equal([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)], mesh.Vertices);
        Assert.Equal([new(0.75f, 1), new(0.25f, 0.5f), new(0.75f, 1), new(0.25f, 0.5f)], mesh.Uv);
        Assert.Equal([new(0, 0, -1), new(0, 1, 0), new(0, 1, 0), new(0, 0, -1)], mesh.Normals);
        Assert.Equal([0, 1, 2, 2, 3, 0], mesh.Triangles);
    }

    [Fact]
    public void Corners_take_positions_uvs_and_normals_by_their_rule()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        // The third corner names uv 9 and normal 7, which do not exist; both fall back to zero,
        // whereas a position out of range fails the load. The third number of a vt line is
        // ignored.
        var root = Load(files, Square + "vt 0.25 0.5\nvt 0.75 1 9\nvn 0 0 -1\nusemtl a\nf 1/2/1 2/1/1 3/9/7\n");

        var mesh = MeshOf(root, "default");
        Assert.Equal([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0)], mesh.Vertices);
        Assert.Equal([new(0.75f, 1), new(0.25f, 0.5f), Vector2.Zero], mesh.Uv);
        Assert.Equal([new(0, 0, -1), new(0, 0, -1), Vector3.Zero], mesh.Normals);
    }

    [Fact]
    public void A_file_without_groups_and_materials_builds_one_empty_default()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        // A face read before a usemtl line has no material to belong to and is left out, yet the
        // default object still gets a mesh with one empty sub-mesh.
        var root = Load(files, Square + "f 1 2 3\n");

        var child = Assert.Single(root.Transform.Children);
        Assert.Equal("default", child.GameObject.Name);
        var mesh = MeshOf(root, "default");
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Empty(MaterialsOf(root, "default"));
    }

    [Fact]
    public void Materials_form_sub_meshes_in_first_use_order_with_the_library_materials()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        // Material b is used first and again after a, so its two faces gather in sub-mesh 0. Both
        // sub-meshes index one vertex list, which is why the face of a reads 0, 2, 3.
        var root = Load(files, "mtllib lib.mtl\n" + Square + "usemtl b\nf 1 2 3\nusemtl a\nf 1 3 4\nusemtl b\nf 2 3 4\n", Library);

        var mesh = MeshOf(root, "default");
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal([0, 1, 2, 1, 2, 3], mesh.GetTriangles(0));
        Assert.Equal([0, 2, 3], mesh.GetTriangles(1));
        var materials = MaterialsOf(root, "default");
        Assert.Equal(["b", "a"], materials.Select(m => m.Name));
        Assert.Equal(new Color(0, 1, 0, 1), materials[0].Color);
        Assert.Equal(ShaderRegistry.Standard, materials[0].Shader.Name);
    }

    [Fact]
    public void Split_by_material_makes_one_object_per_material_and_ignores_groups()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        // The switch is static and would carry over into other loads in the process, so it is put
        // back in the finally block even when an assertion fails.
        OBJLoader.splitByMaterial = true;
        try
        {
            // The first face stands before a usemtl line and is dropped here as well; names and
            // sub-meshes then come from the materials alone.
            var root = Load(files, "mtllib lib.mtl\n" + Square + "f 1 2 3\ng x\nusemtl a\nf 1 2 3\ng y\nusemtl b\nf 1 3 4\n", Library);

            Assert.Equal(["a", "b"], root.Transform.Children.Select(c => c.GameObject.Name));
            Assert.Equal([0, 1, 2], MeshOf(root, "a").Triangles);
            Assert.Equal(1, MeshOf(root, "b").SubMeshCount);
            Assert.Equal(["b"], MaterialsOf(root, "b").Select(m => m.Name));
        }
        finally
        {
            OBJLoader.splitByMaterial = false;
        }
    }

    [Fact]
    public void Faces_before_the_first_group_are_not_built_unless_a_group_is_named_default()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        // Faces ahead of the first g line belong to "default", which is built only if the file has
        // no groups or names one "default". The material set before "g g1" stays in force, so the
        // face in g1 is still built.
        var dropped = Load(files, Square + "usemtl a\nf 1 2 3\ng g1\nf 1 3 4\n");
        // Going back to "default" adds to the faces gathered at the start: 1 2 3 and 2 3 4 share
        // two corners and give six indices.
        var kept = Load(files, Square + "usemtl a\nf 1 2 3\ng g1\nf 1 3 4\ng default\nf 2 3 4\n");

        Assert.Equal(["g1"], dropped.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Equal(3, MeshOf(dropped, "g1").Triangles.Length);
        Assert.Equal([0, 1, 2, 1, 2, 3], MeshOf(kept, "default").Triangles);
    }

    /// <summary>
    /// Two blanks count as one, but three leave an empty operand between them, and a trailing blank
    /// adds nothing. "v 1 2   3" therefore has the four operands 1, 2, empty and 3. Since z is read
    /// only when there are exactly three operands, it stays 0 and the extra ones are not parsed, so
    /// even "x" in fourth place passes.
    /// </summary>
    [Theory]
    [InlineData("v 1 2 3", 1f, 2f, 3f)]
    [InlineData("v 1  2 3", 1f, 2f, 3f)]
    [InlineData("v  1 2 3", 1f, 2f, 3f)]
    [InlineData("v 1 2  3", 1f, 2f, 3f)]
    [InlineData("v 1 2 3  4", 1f, 2f, 0f)]
    [InlineData("v 1 2 3 x", 1f, 2f, 0f)]
    [InlineData("v 1 2   3", 1f, 2f, 0f)]
    [InlineData("v 1 2 3 ", 1f, 2f, 3f)]
    public void Blank_runs_count_as_tokenising_leaves_them(string line, float x, float y, float z)
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        var root = Load(files, line + "\nv 0 0 0\nv 0 0 0\nusemtl a\nf 1 2 3\n");

        Assert.Equal(new Vector3(x, y, z), MeshOf(root, "default").Vertices[0]);
    }

    /// <summary>
    /// A null in fails means the face must load; otherwise a FormatException is expected. Unlike
    /// the operands of a v line, corners are all parsed, so the empty one in "f 1 2 3   4" fails
    /// although a polygon of five corners would build nothing.
    /// </summary>
    [Theory]
    [InlineData("f 1  2 3", null)]
    [InlineData("f  1 2 3", null)]
    [InlineData("f 1   2 3", "f")]
    [InlineData("f 1 2 3   4", "f")]
    public void Blank_runs_in_faces_collapse_or_leave_an_empty_corner(string face, string? fails)
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        var obj = Square + "usemtl a\n" + face + "\n";

        if (fails is null)
        {
            Assert.Equal([0, 1, 2], MeshOf(Load(files, obj), "default").Triangles);
        }
        else
        {
            Assert.Throws<FormatException>(() => Load(files, obj));
        }
    }

    [Fact]
    public void Vertices_read_z_only_with_three_numbers()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        var root = Load(files, "v 1 2 3 4\nv 1 2 3\nv 5 6\nusemtl a\nf 1 2 3\n");

        Assert.Equal([new(1, 2, 0), new(1, 2, 3), new(5, 6, 0)], MeshOf(root, "default").Vertices);
    }

    [Fact]
    public void Normals_are_recalculated_only_when_no_corner_of_the_file_names_one()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        // Normal 5 does not exist, so no corner has found a normal and the mesh gets computed ones
        // of unit length.
        var none = Load(files, Square + "vn 0 0 1\nusemtl a\nf 1//5 2//5 3//5\n");
        // One corner with a found normal settles the matter for the whole file: the object
        // "without" keeps zero normals instead of computed ones.
        var mixed = Load(files, Square + "vn 0 1 0\ng with\nusemtl a\nf 1//1 2//1 3//1\ng without\nusemtl a\nf 1 3 4\n");

        Assert.All(MeshOf(none, "default").Normals, n => Assert.Equal(1f, n.Length(), 3));
        Assert.All(MeshOf(mixed, "with").Normals, n => Assert.Equal(new Vector3(0, 1, 0), n));
        Assert.All(MeshOf(mixed, "without").Normals, n => Assert.Equal(Vector3.Zero, n));
    }

    [Fact]
    public void A_normal_defined_after_the_face_that_names_it_stays_zero_for_that_corner()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        // Normals are looked up when the face line is read. At the first face only one vn exists,
        // so 1//2 gets zero, and the second face reuses that vertex by its key although normal 2
        // is now defined. 4//2 is a new key and finds it.
        var root = Load(files, Square + "vn 0 1 0\nusemtl a\nf 1//2 2//1 3//1\nvn 1 0 0\nf 1//2 3//1 4//2\n");

        Assert.Equal([Vector3.Zero, new(0, 1, 0), new(0, 1, 0), new(1, 0, 0)], MeshOf(root, "default").Normals);
    }

    [Fact]
    public void Lone_keywords_name_themselves_and_missing_materials_are_made_with_the_specular_shader()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        // A library that cannot be found does not fail the load; the material is made on the spot
        // instead. A keyword without an operand serves as its own name, hence the object "g" and
        // the material "usemtl".
        var root = Load(files, "mtllib none.mtl\n" + Square + "g\nusemtl\nf 1 2 3\n");

        var material = Assert.Single(MaterialsOf(root, "g"));
        Assert.Equal("usemtl", material.Name);
        Assert.Equal(ShaderRegistry.StandardSpecular, material.Shader.Name);
    }

    [Fact]
    public void A_second_found_library_replaces_the_first_and_its_materials_are_shared_between_objects()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        files.Write("second.mtl", "newmtl a\nKd 0 0 1\n");

        // Only the last library found is searched, so b from lib.mtl is no longer known. It is
        // made anew for each object with the specular shader, which is why x and y hold different
        // instances. Material a has no face in x, so index 0 there is b.
        var root = Load(files, "mtllib lib.mtl\nmtllib second.mtl\n" + Square + "g x\nusemtl a\nusemtl b\nf 1 2 3\ng y\nusemtl b\nf 1 3 4\n", Library);

        Assert.Equal(ShaderRegistry.StandardSpecular, MaterialsOf(root, "x")[0].Shader.Name);
        Assert.NotSame(MaterialsOf(root, "x")[0], MaterialsOf(root, "y")[0]);
        var library = OBJLoader.LoadOBJFile(files.Write("one.obj", "mtllib second.mtl\n" + Square + "g x\nusemtl a\nf 1 2 3\ng y\nusemtl a\nf 1 2 3\n"), ShaderRegistry.Standard);
        Assert.Equal(new Color(0, 0, 1, 1), MaterialsOf(library, "x")[0].Color);
        // A material that comes from the library is one instance for all objects, so a change to
        // it through x would show on y too.
        Assert.Same(MaterialsOf(library, "x")[0], MaterialsOf(library, "y")[0]);
    }

    /// <summary>
    /// Vertex numbers must lie between 1 and the count read so far, here 4. The middle uv field of
    /// a corner may be empty, as in "1//1", but a slash with nothing after it fails.
    /// </summary>
    [Theory]
    [InlineData("f -1 2 3")]
    [InlineData("f 0 1 2")]
    [InlineData("f 1 2 5")]
    [InlineData("f 1/2/ 2 3")]
    [InlineData("f 1// 2 3")]
    [InlineData("f 1 a 3")]
    [InlineData("v 1")]
    [InlineData("vn 1 x")]
    [InlineData("vt")]
    public void Bad_lines_fail_the_load_and_leave_no_object(string line)
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        Assert.ThrowsAny<Exception>(() => Load(files, Square + "usemtl a\n" + line + "\n"));

        // A failed load must not leave a half-built root in the world.
        Assert.Empty(host.World.Roots);
    }

    [Fact]
    public void A_library_failure_keeps_its_subrow_message()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        var failure = Assert.ThrowsAny<Exception>(() => Load(files, "mtllib lib.mtl\n", "newmtl a\nKd 1 q 0\n"));

        // The direct load passes on the library's message with its subrow; the "row[n]" prefix
        // appears only in errors of the frame-by-frame load.
        Assert.StartsWith("subrow(2) Kd ", failure.Message);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("ru-RU")]
    public void A_decimal_comma_locale_reads_the_same_model(string culture)
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        using var scope = new CultureScope(culture);

        // The exponent form is part of the check: -2.5e-1 must come out as -0.25. In de-DE the dot
        // groups digits, so a culture-bound read could take 1.25 for 125.
        var root = Load(files, "v 0.5 1.25 -2.5e-1\nv 1 0 0\nv 0 1 0\nusemtl a\nf 1 2 3\n", "newmtl a\nKd 0.5 0.25 1\nd 0.5\nNs 500.0\n");

        Assert.Equal(new Vector3(0.5f, 1.25f, -0.25f), MeshOf(root, "default").Vertices[0]);
    }

    [Fact]
    public void A_missing_file_raises_the_file_system_failure()
    {
        using var host = new HeadlessHost();

        // The exception reaches the caller as an IOException type, so callers can tell a file
        // problem from a malformed line.
        Assert.ThrowsAny<IOException>(() => OBJLoader.LoadOBJFile("/nonexistent/model.obj", ShaderRegistry.Standard));
    }
}
