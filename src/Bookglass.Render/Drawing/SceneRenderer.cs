using System.Numerics;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;
using Bookglass.Render.Gpu;
using Bookglass.Render.Space;
using Bookglass.Render.Text;
using Raylib_cs;
using Color = Bookglass.Engine.Graphics.Color;
using Material = Bookglass.Engine.Graphics.Material;

namespace Bookglass.Render.Drawing;

/// <summary>
/// Draws an engine world into the framebuffer that is bound: for each camera in ascending depth its
/// background picture and its 3D scene (opaque queues front to back, then transparent ones and the canvases
/// placed in the world back to front), then the screen canvases over everything in their order. Needs a GL
/// context; called on the main thread after the world's frame.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly TextureCache textures = new();
    private readonly MeshCache meshes = new();
    private readonly SurfaceShader surface = new();
    private readonly FontCache fonts = new();
    private readonly MeshPass meshPass;
    private readonly CanvasPainter canvasPainter;
    private readonly List<DrawItem> items = [];

    public SceneRenderer()
    {
        meshPass = new MeshPass(meshes, textures, surface);
        canvasPainter = new CanvasPainter(textures, fonts);
    }

    /// <summary>Texture uploads so far; tests see from it that unchanged pictures are not sent again.</summary>
    public int TextureUploads => textures.Uploads;

    /// <summary>Draws one frame of the world over a target of the given size in pixels.</summary>
    public void Render(World world, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(world);
        Rlgl.Viewport(0, 0, width, height);
        var cameras = world.FindAllComponents<Camera>().Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToList();
        Raylib.ClearBackground(ToRaylib(cameras.Count > 0 ? cameras[0].BackgroundColor : Color.Black));
        var ui = UISystem.Of(world);
        foreach (var camera in cameras)
        {
            DrawBackground(camera, width, height);
            DrawScene(world, ui, camera, (float)width / height);
        }

        BeginScreenSpace(width, height);
        foreach (var item in ui.ScreenDrawItems())
        {
            canvasPainter.Paint(item);
        }

        EndPass();
        textures.EndFrame();
        meshes.EndFrame();
    }

    public void Dispose()
    {
        surface.Dispose();
        fonts.Dispose();
        meshes.Dispose();
        textures.Dispose();
    }

    private void DrawBackground(Camera camera, int width, int height)
    {
        if (textures.Get(camera.BackgroundTexture) is not { } picture)
        {
            return;
        }

        BeginScreenSpace(width, height);
        var (min, max) = Camera.BackgroundCrop(picture.Width, picture.Height, width, height);
        PolygonPainter.Fill(
            [
                new PolygonVertex(Vector3.Zero, min),
                new PolygonVertex(new Vector3(width, 0f, 0f), new Vector2(max.X, min.Y)),
                new PolygonVertex(new Vector3(width, height, 0f), max),
                new PolygonVertex(new Vector3(0f, height, 0f), new Vector2(min.X, max.Y)),
            ],
            picture,
            Color.White);
        EndPass();
    }

    private void DrawScene(World world, UISystem ui, Camera camera, float aspect)
    {
        var worldToCamera = camera.WorldToCameraMatrix;
        items.Clear();
        meshPass.Collect(world, worldToCamera, items);
        foreach (var canvas in ui.WorldCanvases())
        {
            var depth = Vector3.Transform(canvas.Transform.Position, worldToCamera).Z;
            items.Add(new DrawItem(Material.TransparentQueue, depth, () => DrawWorldCanvas(ui, canvas)));
        }

        if (items.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(GlSpace.Projection(camera.GetProjectionMatrix(aspect)));
        Rlgl.SetMatrixModelView(GlSpace.Placement(worldToCamera));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GlSpace.CulledFace);
        var eye = camera.Transform.Position;
        surface.SetView(GlSpace.Point(eye), GlSpace.Point((camera.Transform.Up * 0.6f) - camera.Transform.Forward));

        // opaque queues front to back, then the transparent ones back to front
        var opaque = items.Where(i => i.Queue < Material.TransparentQueue).OrderBy(i => i.Queue).ThenBy(i => i.ViewDepth);
        var transparent = items.Where(i => i.Queue >= Material.TransparentQueue).OrderBy(i => i.Queue).ThenByDescending(i => i.ViewDepth);
        foreach (var item in opaque.Concat(transparent))
        {
            item.Draw();
        }

        Rlgl.DrawRenderBatchActive();
        BlendState.Reset();
        Rlgl.SetCullFace(GlSpace.KeptFace);
        Rlgl.DisableDepthTest();
    }

    /// <summary>A canvas in the world: alpha blended, depth tested without writing, seen from both sides.</summary>
    private void DrawWorldCanvas(UISystem ui, Canvas canvas)
    {
        BlendState.Apply(BlendSettings.AlphaBlend);
        Rlgl.DisableBackfaceCulling();
        foreach (var element in ui.DrawItems(canvas))
        {
            canvasPainter.Paint(element);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void BeginScreenSpace(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(GlSpace.ScreenPixels(width, height));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        BlendState.Reset();
    }

    private static void EndPass() => Rlgl.DrawRenderBatchActive();

    private static Raylib_cs.Color ToRaylib(Color color)
    {
        var c = color.ToColor32();
        return new Raylib_cs.Color(c.R, c.G, c.B, c.A);
    }
}
