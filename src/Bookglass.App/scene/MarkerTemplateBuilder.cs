using System.Numerics;
using Bookglass.App.media;
using Bookglass.App.tracking;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;

namespace Bookglass.App.scene;

/// <summary>
/// The marker template that every video marker is copied from, kept out of the live tree: the root's
/// <see cref="ImageTargetController"/> with empty names and paths (absolute, a local image), so that the
/// values the factory appends alone name the target, its picture and its video; the
/// <see cref="TargetPrefabVideoController"/>; and an inactive child with <see cref="UrlStreaming"/> and the
/// quad on the page that shows the stream. Main thread.
/// </summary>
public static class MarkerTemplateBuilder
{
    /// <summary>The quad's share of the page's width; the page is one unit wide in the marker's space.</summary>
    public const float QuadWidth = 0.9f;

    public static GameObject Build()
    {
        var template = GameObject.CreateTemplate("ARMarker");
        var controller = template.AddComponent<ImageTargetController>();
        (controller.TargetName, controller.TargetPath, controller.StreamingURL) = (string.Empty, string.Empty, string.Empty);
        (controller.Type, controller.targetType) = (PathType.Absolute, TargetType.LocalImage);
        var video = new GameObject("Video", template.Transform);
        video.SetActive(false);
        var quad = new GameObject("Quad", video.Transform);
        quad.AddComponent<MeshFilter>().Mesh = Quad(QuadWidth, QuadWidth * StreamingBuilder.PictureHeight / StreamingBuilder.PictureWidth);
        var renderer = quad.AddComponent<MeshRenderer>();
        // dark glass until the stream's first picture replaces the texture
        renderer.Material = new Material(ShaderRegistry.Find(ShaderRegistry.Unlit)!) { MainTexture = Waiting() };
        var starter = video.AddComponent<UrlStreaming>();
        (starter.img_target, starter.Quad) = (controller, renderer);
        template.AddComponent<TargetPrefabVideoController>().urlStreaming = starter;
        return template;
    }

    private static Texture2D Waiting()
    {
        var texture = new Texture2D(1, 1) { Name = "video waiting" };
        texture.SetPixels32([Look.Glass.WithAlpha(1f).ToColor32()]);
        texture.Apply();
        return texture;
    }

    // a rectangle on the page's plane, a hair in front of it (the page's z runs into the paper), facing the camera
    private static Mesh Quad(float width, float height)
    {
        var (x, y, z) = (width / 2f, height / 2f, -0.002f);
        var mesh = new Mesh
        {
            Name = "page quad",
            Vertices = [new(-x, -y, z), new(-x, y, z), new(x, y, z), new(x, -y, z)],
            Uv = [Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        };
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        return mesh;
    }
}
