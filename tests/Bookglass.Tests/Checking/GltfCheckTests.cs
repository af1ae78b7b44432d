/*
 * Checks how the book checker loads and measures glTF models. Gltf builds a small model as a JSON
 * tree with its binary data inline, Broken damages one offset in it, and both go into ZIP files of
 * the same book. Check serves that book, runs the checker to the end and returns the report, in
 * which one item must pass and the other fail.
 */
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Bookglass.Checking;
using Bookglass.Serving;

namespace Bookglass.Tests.Checking;

public sealed class GltfCheckTests : IDisposable
{
    private readonly CheckBook book = new();

    public void Dispose() => book.Dispose();

    [Fact]
    public void A_glTF_model_is_loaded_as_the_viewer_loads_it_and_measured_standing_on_its_page()
    {
        // y up in the file: 0.9 across, 0.5 high, 0.6 deep; on the page 0.9 across, 0.6 up the page, 0.5 out of it
        book.Item("boat", book.Page(1), model: book.Zip("boat.zip", ("model3d.gltf", Gltf(animated: true).ToJsonString())));
        // The second item shares the run with the good one, so the test also shows that its
        // failure leaves the other's result alone.
        book.Item("broken", book.Page(2), model: book.Zip("broken.zip", ("model3d.gltf", Broken())));

        var report = Check();

        var boat = report.Items.Single(i => i.Name == "boat");
        // The order is width, depth, height, lowest point: the file's z extent of 0.6 comes second
        // and its y extent of 0.5 third. The animation lifts the model by 0.1, but that is not
        // part of the expected height.
        Assert.Equal(new ModelSize(0.9f, 0.6f, 0.5f, 0f), boat.ModelSize);
        // Six indices make the two triangles.
        Assert.Equal("glTF, 1 mesh, 2 triangles, 1 animation, played in a loop", boat.Model);
        Assert.Equal(CheckLevel.Ok, boat.Worst);
        var broken = report.Findings.Single(f => f.Item == "broken" && f.Level == CheckLevel.Failure);
        // The last byte is 4096 + 4 corners × 12 bytes = 4144, far beyond the 48 bytes of the
        // view.
        Assert.Contains("model3d.gltf: accessor 0 of 4 elements reaches byte 4144", broken.Text, StringComparison.Ordinal);
        Assert.Equal("does not load", report.Items.Single(i => i.Name == "broken").Model);
    }

    private CheckReport Check()
    {
        // Lives until the method returns, and the blocking call below ends before that, so the
        // downloads always find it running.
        using var server = FolderServer.Start(book.Root);
        book.Manifest(server.BaseAddress.AbsoluteUri);
        var source = BookSource.Resolve(server.Url("manifest.json"), out var problem) ?? throw new InvalidOperationException(problem);
        return new BookChecker(source, Path.Combine(book.Root, "work")).Run(CancellationToken.None).GetAwaiter().GetResult();
    }

    private static string Broken()
    {
        var json = Gltf(animated: false);
        // Accessor 0 holds the positions. The JSON stays well formed, so the fault shows only when
        // the accessor's range is compared with the data. Gltf builds a new tree on each call, so
        // changing this one affects no other model.
        json["accessors"]![0]!["byteOffset"] = 4096;
        return json.ToJsonString();
    }

    // two triangles over four corners, the buffer in a data: address; a translation of two keys when animated
    private static JsonObject Gltf(bool animated)
    {
        // Twelve floats for four corners, then the two key times 0 and 1, then two translations,
        // (0, 0, 0) and (0, 0.1, 0): 20 floats, 80 bytes.
        float[] floats = [0, 0, 0, 0.9f, 0, 0, 0, 0.5f, 0, 0, 0, 0.6f, 0, 1, 0, 0, 0, 0, 0.1f, 0];
        ushort[] corners = [0, 1, 2, 0, 2, 3];
        // The floats come first and the 12 bytes of indices follow at offset 80. The buffer views
        // below repeat these offsets by hand (0, 48, 56, 80), so a change to either array means
        // changing them and the accessors' counts too. The bytes are taken as they lie in memory,
        // which matches glTF's little-endian layout on a little-endian machine.
        var bytes = MemoryMarshal.AsBytes(floats.AsSpan()).ToArray().Concat(MemoryMarshal.AsBytes(corners.AsSpan()).ToArray()).ToArray();
        var json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bytes.Length, ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(bytes) }),
            ["bufferViews"] = new JsonArray(
                new JsonObject { ["buffer"] = 0, ["byteOffset"] = 0, ["byteLength"] = 48 },
                new JsonObject { ["buffer"] = 0, ["byteOffset"] = 48, ["byteLength"] = 8 },
                new JsonObject { ["buffer"] = 0, ["byteOffset"] = 56, ["byteLength"] = 24 },
                new JsonObject { ["buffer"] = 0, ["byteOffset"] = 80, ["byteLength"] = 12 }),
            ["accessors"] = new JsonArray(
                new JsonObject { ["bufferView"] = 0, ["componentType"] = 5126, ["count"] = 4, ["type"] = "VEC3", ["min"] = new JsonArray(0, 0, 0), ["max"] = new JsonArray(0.9f, 0.5f, 0.6f) },
                new JsonObject { ["bufferView"] = 1, ["componentType"] = 5126, ["count"] = 2, ["type"] = "SCALAR", ["min"] = new JsonArray(0), ["max"] = new JsonArray(1) },
                new JsonObject { ["bufferView"] = 2, ["componentType"] = 5126, ["count"] = 2, ["type"] = "VEC3" },
                new JsonObject { ["bufferView"] = 3, ["componentType"] = 5123, ["count"] = 6, ["type"] = "SCALAR" }),
            ["meshes"] = new JsonArray(new JsonObject { ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = 0 }, ["indices"] = 3 }) }),
            ["nodes"] = new JsonArray(new JsonObject { ["name"] = "boat", ["mesh"] = 0 }),
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            ["scene"] = 0,
        };
        // Without the animation, accessors 1 and 2 stay in the file but nothing refers to them.
        if (animated)
        {
            json["animations"] = new JsonArray(new JsonObject
            {
                ["samplers"] = new JsonArray(new JsonObject { ["input"] = 1, ["output"] = 2 }),
                ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = 0, ["path"] = "translation" } }),
            });
        }

        return json;
    }
}
