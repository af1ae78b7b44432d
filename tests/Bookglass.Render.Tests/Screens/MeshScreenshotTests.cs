using System.Numerics;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;

namespace Bookglass.Render.Tests.Screens;

[Collection(WindowCollection.Name)]
public sealed class MeshScreenshotTests(WindowFixture fixture) : ScreenshotTest(fixture)
{
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Green = new(0f, 1f, 0f);
    private static readonly Color Blue = new(0f, 0f, 1f);
    private static readonly Color Yellow = new(1f, 1f, 0f);
    private static readonly Color Cyan = new(0f, 1f, 1f);
    private static readonly Color Magenta = new(1f, 0f, 1f);

    [Fact]
    public void Textured_quad_lands_right_of_centre_the_right_way_up_over_the_cropped_camera_picture()
    {
        var camera = AddCamera();
        camera.BackgroundTexture = Stripes();
        // texture rows go bottom first: red and green at the bottom, blue and white on top
        AddQuad(new Vector3(0.3f, 0f, 2f), 0.6f, Unlit(Quadrants(Red, Green, Blue, Color.White)));

        var frame = Render();

        // the quad spans x 100..178 and y 111..189 in a 200 × 300 screen
        AssertRegion(frame, 110, 120, 20, 20, Red);
        AssertRegion(frame, 148, 120, 20, 20, Green);
        AssertRegion(frame, 110, 160, 20, 20, Blue);
        AssertRegion(frame, 148, 160, 20, 20, Color.White);
        // the picture covers the portrait screen: only its yellow and cyan middle shows, magenta is cropped
        AssertRegion(frame, 0, 0, 40, 100, Yellow);
        AssertRegion(frame, 0, 200, 90, 100, Yellow);
        AssertRegion(frame, 190, 0, 10, 100, Cyan);
        AssertRegion(frame, 110, 250, 90, 50, Cyan);
    }

    [Fact]
    public void The_camera_picture_is_shown_as_it_is_even_where_its_alpha_is_below_one()
    {
        var picture = new Texture2D(32, 32);
        picture.SetPixels32(Enumerable.Repeat(new Color32(0, 255, 255, 0), 32 * 32).ToArray());
        picture.Apply();
        var camera = AddCamera();
        camera.BackgroundTexture = picture;

        var frame = Render();

        // the magenta clear colour never shows through the picture
        AssertRegion(frame, 0, 0, WindowFixture.Width, WindowFixture.Height, Cyan);
    }

    [Fact]
    public void Object_placed_from_the_camera_picture_lands_on_it_in_a_cropped_portrait_view()
    {
        // a landscape camera picture, black with a red square at pixels 60..70 × 40..50 (rows from the bottom)
        var picture = new Texture2D(160, 90);
        for (var y = 0; y < 90; y++)
        {
            for (var x = 0; x < 160; x++)
            {
                picture.SetPixel(x, y, (x is >= 60 and < 70 && y is >= 40 and < 50 ? Red : Color.Black).ToColor32());
            }
        }

        picture.Apply();
        var camera = AddCamera();
        camera.BackgroundTexture = picture;
        // a camera source's projection: [-1, 1] across the whole picture, depth 0 to 1, vertical view 45°
        var (f, aspect, near, far) = (1f / MathF.Tan(MathF.PI / 8f), 160f / 90f, 0.01f, 100f);
        camera.ProjectionOverride = new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, far / (far - near), 1f,
            0f, 0f, -near * far / (far - near), 0f);
        // a green card two units ahead, cut to cover exactly the square's pixels
        var depth = 2f;
        var card = Unlit(null);
        card.Color = Green;
        AddQuad(new Vector3(((65f / 80f) - 1f) * depth * aspect / f, ((45f / 45f) - 1f) * depth / f, depth), 1f, card);
        Host.World.Find("Quad")!.Transform.LocalScale = new Vector3(10f / 80f * depth * aspect / f, 10f / 45f * depth / f, 1f);

        var frame = Render();

        // the portrait screen shows picture columns 50..110: the square is at pixels 33..67 × 133..167
        AssertRegion(frame, 37, 137, 26, 26, Green);
        Assert.Empty(Pixels(frame, 0, 0, WindowFixture.Width, WindowFixture.Height, c => c.R > 200 && c.G < 60 && c.B < 60));
        AssertRegion(frame, 80, 200, 100, 80, Color.Black);
    }

    [Fact]
    public void Mirrored_placement_keeps_its_front_faces_and_mirrors_the_picture()
    {
        AddCamera();
        // the way models from right-handed files enter the world: scaled by -1 on x
        AddQuad(new Vector3(0f, 0f, 2f), 1f, Unlit(Quadrants(Red, Green, Blue, Color.White)));
        Host.World.Find("Quad")!.Transform.LocalScale = new Vector3(-1f, 1f, 1f);

        var frame = Render();

        AssertRegion(frame, 45, 95, 40, 40, Green);
        AssertRegion(frame, 115, 95, 40, 40, Red);
        AssertRegion(frame, 45, 165, 40, 40, Color.White);
        AssertRegion(frame, 115, 165, 40, 40, Blue);
    }

    [Fact]
    public void Nearer_opaque_surface_hides_a_farther_one_drawn_after_it()
    {
        AddCamera();
        var near = Unlit(null);
        near.Color = Red;
        AddQuad(new Vector3(0f, 0f, 2f), 0.5f, near);
        // a later queue draws the far wall after the near square; only the depth test keeps the square
        var far = Unlit(null);
        far.Color = Blue;
        far.RenderQueue = Material.OpaqueQueue + 1;
        AddQuad(new Vector3(0f, 0f, 3f), 3f, far);

        var frame = Render();

        AssertRegion(frame, 90, 140, 20, 20, Red);
        AssertRegion(frame, 10, 100, 20, 20, Blue);
    }

    [Fact]
    public void Transparent_queue_blends_over_opaque_drawn_later_in_the_hierarchy()
    {
        AddCamera().BackgroundColor = Color.Black;
        var glass = Unlit(null);
        glass.Color = new Color(1f, 1f, 1f, 0.5f);
        glass.RenderQueue = Material.TransparentQueue;
        // the nearer glass comes first in the hierarchy; it must still be drawn after the wall behind it
        AddQuad(new Vector3(0f, 0f, 1.5f), 0.3f, glass);
        var wall = Unlit(null);
        wall.Color = Blue;
        AddQuad(new Vector3(0f, 0f, 3f), 2f, wall);

        var frame = Render();

        AssertRegion(frame, 95, 145, 10, 10, new Color(0.5f, 0.5f, 1f));
        AssertRegion(frame, 20, 145, 10, 10, Blue);
    }

    [Fact]
    public void Lit_surface_gives_off_its_emission_and_shows_a_changed_texture_after_apply()
    {
        AddCamera();
        var texture = Texture(1, 1, Color.Black);
        var lit = new Material(ShaderRegistry.DefaultLit) { MainTexture = texture };
        lit.SetColor(Material.EmissionColorProperty, Green);
        lit.EnableKeyword(Material.EmissionKeyword);
        AddQuad(new Vector3(0f, 0f, 2f), 1f, lit);

        var first = Render();
        var uploads = Window.Renderer.TextureUploads;
        var unchanged = Render();
        Assert.Equal(uploads, Window.Renderer.TextureUploads);
        texture.SetPixel(0, 0, Red.ToColor32());
        texture.Apply();
        var second = Render();

        AssertRegion(first, 90, 140, 20, 20, Green);
        AssertRegion(unchanged, 90, 140, 20, 20, Green);
        // lit red under the head light, plus the green glow
        AssertRegion(second, 90, 140, 20, 20, new Color(0.8f, 1f, 0f), tolerance: 50);
    }

    [Fact]
    public void Sub_mesh_with_more_vertices_than_16_bit_indices_name_draws_whole()
    {
        AddCamera();
        // a 270 × 270 grid: 72 900 vertices in one sub-mesh
        const int side = 270;
        var vertices = new Vector3[side * side];
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                vertices[(y * side) + x] = new Vector3((x / (side - 1f)) - 0.5f, (y / (side - 1f)) - 0.5f, 0f);
            }
        }

        var triangles = new List<int>();
        for (var y = 0; y + 1 < side; y++)
        {
            for (var x = 0; x + 1 < side; x++)
            {
                var i = (y * side) + x;
                triangles.AddRange([i, i + side, i + side + 1, i, i + side + 1, i + 1]);
            }
        }

        var mesh = new Mesh { Vertices = vertices };
        mesh.SetTriangles([.. triangles], 0);
        var grid = new GameObject("Grid");
        grid.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        grid.AddComponent<MeshFilter>().Mesh = mesh;
        var green = Unlit(null);
        green.Color = Green;
        grid.AddComponent<MeshRenderer>().Material = green;

        var frame = Render();

        // the grid spans pixels 35..165 × 85..215; its far corner uses the highest vertex numbers
        AssertRegion(frame, 40, 90, 120, 120, Green);
        AssertRegion(frame, 0, 0, 30, 80, Magenta);
    }

    [Fact]
    public void Mesh_whose_vertices_shrank_under_its_triangles_draws_the_triangles_still_whole()
    {
        AddCamera();
        var wall = Unlit(null);
        wall.Color = Blue;
        var mesh = AddQuad(new Vector3(0f, 0f, 2f), 1f, wall);
        // the second triangle (0, 2, 3) loses its corner 3; the first (0, 1, 2) covers the upper left half
        mesh.Vertices = mesh.Vertices[..3];

        var frame = Render();

        AssertRegion(frame, 75, 170, 10, 10, Blue);
        AssertRegion(frame, 115, 130, 10, 10, Magenta);
    }

    [Theory]
    // normal maps keep x in alpha and y in green; a normal tilted up (+v, toward the head light's side)
    // catches less light than one facing the camera, and one tilted down catches least
    [InlineData(128, 128, 215, 250)]
    [InlineData(255, 128, 150, 200)]
    [InlineData(0, 128, 80, 100)]
    public void Normal_map_turns_the_lit_surface(byte green, byte alpha, byte darkest, byte brightest)
    {
        AddCamera();
        var lit = new Material(ShaderRegistry.DefaultLit);
        var normals = new Texture2D(4, 4);
        normals.SetPixels32([.. Enumerable.Repeat(new Color32(green, green, 255, alpha), 16)]);
        normals.Apply();
        lit.SetTexture(Material.BumpMapProperty, normals);
        lit.EnableKeyword(Material.NormalMapKeyword);
        AddQuad(new Vector3(0f, 0f, 2f), 1f, lit);

        var frame = Render("-" + green);

        var lightness = Pixels(frame, 90, 140, 20, 20, _ => true).Select(p => (int)frame[p.X, p.Y].R).ToList();
        Assert.InRange(lightness.Min(), darkest, brightest);
        Assert.InRange(lightness.Max(), darkest, brightest);
    }

    private Camera AddCamera()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = Magenta;
        return camera;
    }

    /// <summary>A square facing the camera, its front wound clockwise as the camera sees it.</summary>
    private static Mesh AddQuad(Vector3 centre, float size, Material material)
    {
        var mesh = new Mesh
        {
            Vertices = [new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f)],
            Uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)],
        };
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var quad = new GameObject("Quad");
        quad.Transform.LocalPosition = centre;
        quad.Transform.LocalScale = new Vector3(size);
        quad.AddComponent<MeshFilter>().Mesh = mesh;
        quad.AddComponent<MeshRenderer>().Material = material;
        return mesh;
    }

    private static Material Unlit(Texture? texture) => new(ShaderRegistry.Find(ShaderRegistry.Unlit)!) { MainTexture = texture };

    /// <summary>A texture from colours given row by row, bottom row first.</summary>
    private static Texture2D Texture(int width, int height, params Color[] colours)
    {
        var texture = new Texture2D(width, height);
        texture.SetPixels32([.. colours.Select(c => c.ToColor32())]);
        texture.Apply();
        return texture;
    }

    /// <summary>An 8 × 8 texture in four single-coloured quadrants, so that filtering keeps each quadrant's middle exact.</summary>
    private static Texture2D Quadrants(Color bottomLeft, Color bottomRight, Color topLeft, Color topRight)
    {
        var texture = new Texture2D(8, 8);
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                var colour = y < 4 ? (x < 4 ? bottomLeft : bottomRight) : (x < 4 ? topLeft : topRight);
                texture.SetPixel(x, y, colour.ToColor32());
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>A wide camera picture: magenta sides, a yellow then a cyan stripe in the middle.</summary>
    private static Texture2D Stripes()
    {
        var texture = new Texture2D(64, 16);
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var colour = x is >= 24 and < 32 ? Yellow : x is >= 32 and < 40 ? Cyan : Magenta;
                texture.SetPixel(x, y, colour.ToColor32());
            }
        }

        texture.Apply();
        return texture;
    }
}
