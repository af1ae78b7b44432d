/*
 * Takes a glTF model the whole way through a bundle: written by GltfFixture, packed, opened,
 * loaded, instantiated and played. The host's ticks drive both the loading and the animation
 * clock. The copy is examined after the bundle is unloaded, so it must not depend on the loaded
 * asset.
 */
using System.Numerics;
using Bookglass.Engine.Animation;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Bundles;
using Bookglass.Kits.Gltf;

namespace Bookglass.Kits.Tests.Gltf;

public sealed class GltfBundleTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("bookglass-gltf-bundle-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_bundled_glTF_model_copies_onto_a_marker_and_its_copy_plays_its_own_animation()
    {
        // Two frames of a quarter second make the half second waited for below.
        using var host = new HeadlessHost(frameTime: 0.25f);
        var fixture = GltfFixture.Triangle();
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        fixture.Animation(0, "rotation", "LINEAR", fixture.Floats([0f, 1f]), fixture.Rotations([Quaternion.Identity, quarter]));
        // The folder's name becomes the name the asset is loaded by.
        var model = Directory.CreateDirectory(Path.Combine(folder, "boat_bundle")).FullName;
        fixture.WriteGlb(model);
        var path = Path.Combine(folder, "boat.bundle");
        Assert.Equal("boat_bundle/model3d.glb", Assert.Single(BundleWriter.Write([model], path).Assets).Model);

        var bundle = AssetBundle.Open(path, Path.Combine(folder, "unpacked"));
        var load = bundle.LoadAssetAsync("boat_bundle", host.World);
        Assert.True(host.TickUntil(() => load.IsDone, TimeSpan.FromSeconds(30)), "the asset never loaded");
        Assert.Null(load.Error);
        var copy = host.World.Instantiate(load.Asset!, new GameObject("marker").Transform);
        bundle.Unload(true);

        var axes = copy.Transform.Find(GltfBuilder.AxesName)!;
        // y up as bundles have it, mirrored on z into our left-handed world
        Assert.Equal((Quaternion.Identity, new Vector3(1, 1, -1)), (axes.LocalRotation, axes.LocalScale));
        var animator = axes.GameObject.GetComponent<NodeAnimator>()!;
        var triangle = Assert.Single(animator.Targets);
        // The animator must point at the copy's own node; a target still in the loaded asset would
        // leave the copy motionless.
        Assert.Same(copy.Transform.Find(GltfBuilder.AxesName + "/triangle"), triangle);
        var begun = host.World.Time.Time;
        // The small allowance keeps float rounding from costing an extra frame.
        host.TickUntil(() => host.World.Time.Time - begun >= 0.5f - 1e-4f);
        // Half of a one-second quarter turn is 45 degrees. A dot product near 1 means equal
        // rotations.
        Assert.True(Quaternion.Dot(Quaternion.Slerp(Quaternion.Identity, quarter, 0.5f), triangle.LocalRotation) > 0.9999f, triangle.LocalRotation.ToString());
    }
}
