using System.Numerics;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Media;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;
using Bookglass.Render.Gpu;
using Bookglass.Render.Space;
using Bookglass.Render.Text;
using Bookglass.Render.Window;
using Raylib_cs;
using Color = Bookglass.Engine.Graphics.Color;
using Material = Bookglass.Engine.Graphics.Material;

namespace Bookglass.Render.Drawing;

/// <summary>
/// Draws an engine world into the framebuffer that is bound: for each camera in ascending depth its
/// background picture, the video pictures meant for its far plane, its 3D scene (opaque queues front to
/// back, then transparent ones and the canvases placed in the world back to front) over a cleared depth
/// buffer, and the video pictures meant for its near plane; then the screen canvases over everything in
/// their order. Needs a GL context; called on the main thread after the world's frame.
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

    /// <summary>What a frame of the world would show, as one number: while it stays the same, drawing again gives the same pixels.</summary>
    public int Fingerprint(World world, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(world);
        return FrameFingerprint.Of(world, UISystem.Of(world), textures, width, height);
    }

    /// <summary>Draws one frame of the world over a target of the given size in pixels.</summary>
    public void Render(World world, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(world);
        Rlgl.Viewport(0, 0, width, height);
        var cameras = world.FindAllComponents<Camera>().Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToList();
        Raylib.ClearBackground(ToRaylib(cameras.Count > 0 ? cameras[0].BackgroundColor : Color.Black));
        var ui = UISystem.Of(world);
        var players = cameras.Count > 0 ? world.FindAllComponents<VideoPlayer>().Where(p => p.IsActiveAndEnabled).ToList() : [];
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (i > 0)
            {
                // a later camera draws over the earlier pictures, not behind what they left in the depth buffer
                ClearDepth();
            }

            DrawBackground(camera, width, height);
            DrawVideoPlanes(players, camera, VideoRenderMode.CameraFarPlane, width, height);
            DrawScene(world, ui, camera, (float)width / height);
            DrawVideoPlanes(players, camera, VideoRenderMode.CameraNearPlane, width, height);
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
        // a cropped picture reaches past the view's edges, which clip it; it is copied, not blended over the
        // cleared colour: the software rasteriser then writes its pixels without reading them first
        var (min, max) = camera.BackgroundRect(picture.Width, picture.Height, width, height);
        var screen = new Vector2(width, height);
        Rlgl.DisableColorBlend();
        PolygonPainter.Fill(ScreenRectangle(min * screen, max * screen, Vector2.Zero, Vector2.One), picture, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        EndPass();
    }

    /// <summary>
    /// The pictures of the players that target the camera in the mode: each over the whole view, fitted
    /// inside it with its aspect kept and the rest black, at the player's alpha.
    /// </summary>
    private void DrawVideoPlanes(List<VideoPlayer> players, Camera camera, VideoRenderMode mode, int width, int height)
    {
        foreach (var player in players)
        {
            if (player.RenderMode != mode || !ReferenceEquals(player.TargetCamera, camera) || !player.HasPicture
                || textures.Get(player.Picture) is not { } picture)
            {
                continue;
            }

            var alpha = Math.Clamp(player.TargetCameraAlpha, 0f, 1f);
            // centred, so the offset counted from the top is the one from the bottom as well
            var (offset, scale) = ScreenFit.Letterbox(picture.Width, picture.Height, width, height);
            var (min, max) = (offset, offset + (new Vector2(picture.Width, picture.Height) * scale));
            // half a texel in from each edge, so that a repeating texture does not bleed its far side in
            var inset = new Vector2(0.5f / picture.Width, 0.5f / picture.Height);
            var (screen, bar) = (new Vector2(width, height), new Color(0f, 0f, 0f, alpha));
            BeginScreenSpace(width, height);
            // the bars leave the picture's area alone, so that a see-through picture is not darkened under them
            Bar(Vector2.Zero, new Vector2(width, min.Y));
            Bar(new Vector2(0f, max.Y), screen);
            Bar(new Vector2(0f, min.Y), new Vector2(min.X, max.Y));
            Bar(new Vector2(max.X, min.Y), new Vector2(width, max.Y));
            PolygonPainter.Fill(ScreenRectangle(min, max, inset, Vector2.One - inset), picture, new Color(1f, 1f, 1f, alpha));
            EndPass();

            void Bar(Vector2 from, Vector2 to) => PolygonPainter.Fill(ScreenRectangle(from, to, Vector2.Zero, Vector2.One), null, bar);
        }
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

    private static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        // the clear heeds the colour and depth masks: with colour shut and depth open it clears depth alone
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>An upright rectangle in screen pixels with its texture coordinates (v up).</summary>
    private static PolygonVertex[] ScreenRectangle(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax) =>
    [
        new(new Vector3(min, 0f), uvMin),
        new(new Vector3(max.X, min.Y, 0f), new Vector2(uvMax.X, uvMin.Y)),
        new(new Vector3(max, 0f), uvMax),
        new(new Vector3(min.X, max.Y, 0f), new Vector2(uvMin.X, uvMax.Y)),
    ];

    private static Raylib_cs.Color ToRaylib(Color color)
    {
        var c = color.ToColor32();
        return new Raylib_cs.Color(c.R, c.G, c.B, c.A);
    }
}
