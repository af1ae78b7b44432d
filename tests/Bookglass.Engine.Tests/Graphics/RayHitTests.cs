/*
 * Checks the two steps of picking something on the screen: Camera.ScreenPointToRay turns a pixel
 * into a world ray, and MeshHit.Distance measures how far along a ray a rendered mesh lies. The
 * first test projects a known world point forward to the screen and asks for the ray back. The
 * other two place a small mesh by hand and compare the distance, with null meaning a miss. The
 * HeadlessHost is made first in each test, because the game objects are created without being told
 * which world they belong to.
 */
using System.Numerics;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;

namespace Bookglass.Engine.Tests.Graphics;

public sealed class RayHitTests
{
    [Theory]
    // a plain perspective, and a camera picture's projection cropped to a portrait screen
    [InlineData(false)]
    [InlineData(true)]
    public void The_ray_through_a_screen_point_passes_through_the_world_point_drawn_there(bool cameraPicture)
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0.3f, 1f, -2f);
        camera.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.1f);
        if (cameraPicture)
        {
            // The 4:3 override meets a 450 by 800 screen (about 0.56:1), so the ray has to undo
            // the same cropped matrix that GetProjectionMatrix returns for the forward step.
            camera.ProjectionOverride = Camera.Perspective(45f, 4f / 3f, 0.05f, 50f);
            camera.BackgroundTexture = new Texture2D(640, 480);
        }

        var (width, height) = (450, 800);
        var point = camera.Transform.TransformPoint(new Vector3(0.2f, -0.1f, 3f));
        var clip = Vector4.Transform(new Vector4(Vector3.Transform(point, camera.WorldToCameraMatrix), 1f), camera.GetProjectionMatrix((float)width / height));
        // Maps clip space from -1..1 to pixels with y growing upwards: x of 0 gives 225 and y of
        // -1 gives 0.
        var screen = new Vector2(((clip.X / clip.W) + 1f) * width / 2f, ((clip.Y / clip.W) + 1f) * height / 2f);

        var ray = camera.ScreenPointToRay(screen, width, height)!.Value;

        // The dot product is a distance along the ray only if Direction has unit length.
        var along = Vector3.Dot(point - ray.Origin, ray.Direction);
        Assert.True(along > 0f, "the point lies behind the ray");
        Assert.True(Vector3.Distance(ray.GetPoint(along), point) < 1e-3f, "the ray misses the point by " + Vector3.Distance(ray.GetPoint(along), point));
    }

    [Theory]
    // ray origin, direction; the distance to the nearest triangle of a unit quad at z 2 seen through a
    // mirrored, scaled and turned placement, or -1 for a miss
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 2f)]
    [InlineData(0.9f, 0.9f, 0f, 0f, 0f, 1f, 2f)]
    [InlineData(0f, 0f, 5f, 0f, 0f, -1f, 3f)]
    [InlineData(1.1f, 0f, 0f, 0f, 0f, 1f, -1f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, -1f, -1f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, -1f)]
    public void A_ray_meets_the_triangles_from_either_side_in_world_units(float ox, float oy, float oz, float dx, float dy, float dz, float expected)
    {
        using var host = new HeadlessHost();
        var holder = new GameObject("holder");
        holder.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        holder.Transform.LocalScale = new Vector3(-2f, 2f, 2f);
        // The corners end up at -1 and 1 in x and y, so 0.9 hits and 1.1 misses. World (0.9, 0.9)
        // falls on the diagonal that both triangles share, so an edge has to count as a hit.
        holder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var mesh = new Mesh { Vertices = [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f)] };
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        holder.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = holder.AddComponent<MeshRenderer>();

        var distance = MeshHit.Distance(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), renderer);

        Assert.Equal(expected, distance ?? -1f, 4);
    }

    [Fact]
    public void Triangles_naming_vertices_a_mesh_no_longer_has_are_missed_not_thrown()
    {
        using var host = new HeadlessHost();
        var holder = new GameObject("holder");
        var mesh = new Mesh { Vertices = [new(-1f, -1f, 1f), new(1f, -1f, 1f), new(0f, 1f, 1f), new(-1f, 1f, 1f)] };
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        // Shrinking the vertices after SetTriangles leaves indices 2 and 3 pointing past the end.
        // The ray would have hit the first triangle as it was, so the miss comes from the indices.
        mesh.Vertices = [new(-1f, -1f, 1f), new(1f, -1f, 1f)];
        holder.AddComponent<MeshFilter>().Mesh = mesh;

        Assert.Null(MeshHit.Distance(new Ray(Vector3.Zero, Vector3.UnitZ), holder.AddComponent<MeshRenderer>()));
    }
}
