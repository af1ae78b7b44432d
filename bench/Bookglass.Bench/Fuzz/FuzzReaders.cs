/*
 * Builds the table of fuzz readers: each entry pairs seeds and a read action with an optional
 * dictionary, generator, refusal test and allocation allowance. A read action gets the input
 * bytes, the scratch folder and a random source. Where a loader wants a path, the bytes are first
 * written into the shared folder. Loaders that report failure by callback, by an Error value or by
 * returning null have it turned into an InvalidDataException, so a failed read surfaces as a
 * throw. Seeds of the OBJ and MTL readers must be taken before their Allowance is asked, because
 * taking them writes the neighbours and measures the costs that ReferenceCost.Of multiplies.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Bookglass.App.book;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Graphics.Loading;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Platform;
using Bookglass.Kits.Bundles;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Demo;
using Bookglass.Kits.Gltf;
using Bookglass.Kits.Importing;
using Bookglass.Kits.Pictures;
using Bookglass.Kits.Tracking;
using Bookglass.Obj.objloader;

namespace Bookglass.Bench.Fuzz;

/// <summary>Every reader of outside input, as the fuzzer drives it: the viewer's paths, and the two picture decoders side by side.</summary>
public static class FuzzReaders
{
    /// <summary>
    /// Lines aimed at index and number edges: relative (-1), zero and int.MaxValue face indices,
    /// corners with empty parts, NaN, and 1e39, which is beyond the largest finite float (about
    /// 3.4e38). The name endless.png is the link to a device that FuzzSeeds.WriteNeighbours creates
    /// beside the model.
    /// </summary>
    private static readonly string[] ObjLines =
    [
        "mtllib lib.mtl", "mtllib /dev/zero", "mtllib ../../../../../../etc/passwd", "mtllib " + new string('a', 300), "mtllib endless.png",
        "usemtl painted", "usemtl", "g", "o x", "g a b", "f 1/1/1 2/2/1 3/1/1", "f -1 -2 -3", "f 0 0 0", "f 1//1 2//1 3//1", "f 1/ 2/ 3/",
        "f 2147483647 1 1", "f 1 2 3 4 5 6 7", "v nan 0 0", "v 1e39 1 1", "v 1 2", "vt 0.5 0.5", "vn 0 0 1", "\uFEFFv 0 0 0", "s 1", "#",
    ];

    /// <summary>
    /// The tex.* names match files that WriteNeighbours puts beside the library, so those lines
    /// reach the picture loaders, while missing.png names a file it does not write. Lines such as
    /// "Ks 1 1" and a bare "Ns" stop short of their values.
    /// </summary>
    private static readonly string[] MtlLines =
    [
        "newmtl red", "newmtl", "map_Kd tex.png", "map_Kd /dev/zero", "map_Kd endless.png", "map_Kd tex.tga", "map_Bump tex.jpg", "map_Kd tex.dds",
        "map_Kd missing.png", "map_Kd -o 1 1 tex.png", "d 0.5", "d nan", "Kd 1 0 0", "Ka 1 1 1", "Ks 1 1", "Ns 1e39", "Ns",
    ];

    /// <summary>
    /// Shared by the manifest and the bundle listing, so it mixes keys of both. 1e999 is beyond a
    /// double's range, and 200 open brackets go past the default depth limit of System.Text.Json,
    /// which is 64.
    /// </summary>
    private static readonly string[] JsonPieces =
    [
        "null", "[", "]", "{", "}", "\"items\":null", "\"items\":[null]", "\"data\":[]", "\"mes_id\":1e999", "\"mes_id\":\"x\"", "\"txt\":\"\\u0000\"",
        "\"assets\":[null]", "\"assets\":[{}]", "\"model\":\"../x.obj\"", "\"version\":99", new string('[', 200), "\"\\uD800\"",
    ];

    /// <summary>
    /// Values that strain glTF accessors and nodes: a count of 2000000000 still fits an int, but
    /// four bytes for each element already make 8000000000, which does not. A children list of [0]
    /// can make a node its own ancestor, and the all-zero matrix has no inverse.
    /// </summary>
    private static readonly string[] GltfPieces =
    [
        "\"count\":2000000000", "\"byteOffset\":4096", "\"uri\":\"../x.bin\"", "\"uri\":\"/etc/hostname\"", "\"uri\":\"http://127.0.0.1:9/x\"",
        "\"children\":[0]", "\"interpolation\":\"CUBICSPLINE\"", "\"byteStride\":252", "\"componentType\":5121", "\"type\":\"MAT4\"", "\"sparse\":{}",
        "\"uri\":\"data:application/octet-stream;base64,AAAA\"", "\"mode\":5", "\"mode\":6", "\"alphaMode\":\"BLEND\"", "\"matrix\":[0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0]",
    ];

    /// <summary>
    /// Static initialisers run in textual order, so this list must stay below the dictionaries
    /// above; moved over them, the readers would capture null arrays. BundleListingText may stand
    /// further down because it is a constant.
    /// </summary>
    public static IReadOnlyList<FuzzReader> All { get; } =
    [
        Manifest(),
        Obj(),
        ObjStep(),
        Mtl(),
        Zip(),
        Bundle(),
        BundleListing(),
        Gltf("glb", binary: true),
        Gltf("gltf", binary: false),
        TargetDataReader(),
        Texture("png", PictureKind.Png, ".png"),
        Texture("jpeg", PictureKind.Jpeg, ".jpg"),
        Texture("tga", PictureKind.Tga, ".tga"),
        Texture("dds", null, ".dds"),
        MarkerImage(),
        Decoder("png-stb", PictureKind.Png, StbPictureDecoder.Instance),
        Decoder("jpeg-stb", PictureKind.Jpeg, StbPictureDecoder.Instance),
        Decoder("png-opencv", PictureKind.Png, OpenCvPictureDecoder.Instance),
        Decoder("jpeg-opencv", PictureKind.Jpeg, OpenCvPictureDecoder.Instance),
    ];

    /// <summary>Pictures of PNG and JPEG flavours, shared by the readers that take them.</summary>
    public static IReadOnlyList<byte[]> Pictures(PictureKind kind) => kind switch
    {
        PictureKind.Png => [FuzzSeeds.Png(1, 16, 16), FuzzSeeds.Png(2, 64, 48, 4), FuzzSeeds.Png(3, 33, 17, 1), FuzzSeeds.Png(4, 24, 24, 3, sixteen: true), FuzzSeeds.TinyPng],
        PictureKind.Jpeg => [FuzzSeeds.Jpeg(1, 16, 16), FuzzSeeds.Jpeg(2, 64, 48, quality: 40), FuzzSeeds.Jpeg(3, 33, 17, gray: true), FuzzSeeds.Jpeg(4, 40, 40, progressive: true), FuzzSeeds.Jpeg(5, 48, 32, restarts: 2)],
        _ => [FuzzSeeds.Tga(1, 8, 8, 32, rle: false, topOrigin: false), FuzzSeeds.Tga(2, 16, 12, 32, rle: true, topOrigin: true), FuzzSeeds.Tga(3, 9, 7, 24, rle: false, topOrigin: true), FuzzSeeds.Tga(4, 10, 10, 8, rle: true, topOrigin: false)],
    };

    /// <summary>
    /// Invalid UTF-8 is replaced during decoding instead of throwing, so the parser receives a
    /// string whatever the bytes are. Only a JsonException counts as a refusal here.
    /// </summary>
    private static FuzzReader Manifest() => new()
    {
        Name = "manifest",
        IsText = true,
        Dictionary = JsonPieces,
        Seeds = _ => [Encoding.UTF8.GetBytes(FuzzSeeds.Manifest), "{}"u8.ToArray(), "{\"data\":{\"items\":[]}}"u8.ToArray()],
        Read = (input, _, _) => QRcodeJsonData.Parse(Encoding.UTF8.GetString(input)),
        IsRefusal = static ex => ex is JsonException,
    };

    private static FuzzReader Obj() => new()
    {
        Name = "obj",
        IsText = true,
        Dictionary = ObjLines,
        Seeds = ObjSeeds,
        Generate = ObjGenerator.Generate,
        Read = (input, scratch, random) =>
        {
            // The shared folder already holds lib.mtl and the textures, so relative names in the
            // input have real files beside them.
            var path = scratch.Write("model.obj", input);
            using var host = new HeadlessHost(scratch.NewCaseFolder());
            // The switch is static and outlives the case, so it is set on each run; about one case
            // in four splits by material.
            OBJLoader.splitByMaterial = random.Next(4) == 0;
            OBJLoader.LoadOBJFile(path, ShaderRegistry.Standard);
        },
        // the one-call load lets every failure of a line through unchanged
        IsRefusal = static ex => ex is FormatException or OverflowException or IndexOutOfRangeException or ArgumentOutOfRangeException or InvalidDataException or IOException,
        Allowance = ReferenceCost.Of,
    };

    /// <summary>
    /// Feeds the same kinds of input as the one-call OBJ reader through the stepwise routine, which
    /// reports its end and its failure by callbacks. No refusal test is set, so a reported failure
    /// is translated below.
    /// </summary>
    private static FuzzReader ObjStep() => new()
    {
        Name = "obj-step",
        IsText = true,
        Dictionary = ObjLines,
        Seeds = ObjSeeds,
        Generate = ObjGenerator.Generate,
        Read = (input, scratch, random) =>
        {
            var path = scratch.Write("model.obj", input);
            using var host = new HeadlessHost(scratch.NewCaseFolder());
            OBJLoader.splitByMaterial = random.Next(4) == 0;
            string? error = null;
            var ended = false;
            var parent = new Bookglass.Engine.Scene.GameObject("parent");
            var loop = OBJLoader.loadOBJFileLoop(ShaderRegistry.Standard, path, parent, () => ended = true, _ => { }, e => error = e);
            // Stops at whichever comes first: completion, a reported error, or a routine with no
            // steps left. The flags are tested before MoveNext, so the routine is not advanced
            // again after either callback has fired.
            while (!ended && error is null && loop.MoveNext())
            {
                // One host frame per step, as in a running viewer, then the thread yields so that
                // background work can get processor time.
                host.Tick();
                Thread.Yield();
            }

            // Checked before the completion flag, so a case that reported an error is a refusal
            // even if it also signalled its end.
            if (error is not null)
            {
                throw new InvalidDataException(error);
            }

            // Reached only when the steps ran out with neither callback fired. A different
            // exception type keeps this broken promise apart from refused input.
            if (!ended)
            {
                throw new InvalidOperationException("The routine ended without completing or failing.");
            }
        },
        Allowance = ReferenceCost.Of,
    };

    private static FuzzReader Mtl() => new()
    {
        Name = "mtl",
        IsText = true,
        Dictionary = MtlLines,
        Seeds = scratch =>
        {
            // Order matters: Measure loads the files written here. Until it has run, both stored
            // costs are 0 and Of allows nothing. Afterwards the seed library, with its four map_
            // lines, is allowed 2 × 4 = 8 times the dearest texture read.
            FuzzSeeds.WriteNeighbours(scratch);
            ReferenceCost.Measure(scratch);
            return [Encoding.UTF8.GetBytes(FuzzSeeds.Mtl), .. FuzzSeeds.SharedModels(".mtl")];
        },
        Read = (input, scratch, _) =>
        {
            // A name of its own leaves lib.mtl untouched, the neighbour that OBJ cases load and
            // whose cost was measured.
            var path = scratch.Write("case.mtl", input);
            using var host = new HeadlessHost(scratch.NewCaseFolder());
            OBJLoader.LoadMTLFile(path, ShaderRegistry.Standard);
        },
        Allowance = ReferenceCost.Of,
    };

    /// <summary>
    /// The second seed is 300,000 zero bytes that deflate to very little, so mutation also starts
    /// from an archive with a high expansion ratio. The dictionary supplies entry names that climb,
    /// are absolute, are nested or carry a drive letter.
    /// </summary>
    private static FuzzReader Zip() => new()
    {
        Name = "zip",
        Dictionary = ["model3d.obj", "../x", "/abs", "a/b", "C:x"],
        Seeds = _ =>
        [
            FuzzSeeds.Zip(("model3d.obj", Encoding.UTF8.GetBytes(FuzzSeeds.Obj)), ("lib.mtl", Encoding.UTF8.GetBytes(FuzzSeeds.Mtl)), ("tex.png", FuzzSeeds.TinyPng)),
            FuzzSeeds.Zip(("model3d.obj", new byte[200_000]), ("pad.bin", new byte[100_000])),
        ],
        Read = (input, scratch, _) =>
        {
            var path = scratch.Write("model3d.zip", input);
            // Unpacks below a freshly emptied case folder, so files left by an earlier case cannot
            // collide with this one's entries.
            DownloadDataModel.Unpack(path, Path.Combine(scratch.NewCaseFolder(), "3dmodel"), "m", string.Empty);
        },
        // a model archive is refused as broken, or fails writing an entry it cannot place
        IsRefusal = static ex => ex is InvalidDataException or IOException or UnauthorizedAccessException,
    };

    /// <summary>The glTF road as the viewer takes it: read and checked on a worker, then built a slice a frame.</summary>
    private static FuzzReader Gltf(string name, bool binary) => new()
    {
        Name = name,
        IsText = !binary,
        Dictionary = GltfPieces,
        Seeds = _ => [binary ? DemoModel.BoatGlb() : FuzzSeeds.EmbeddedGltf(DemoModel.BoatGlb())],
        Read = (input, scratch, _) =>
        {
            var path = scratch.Write(binary ? "model3d.glb" : "model3d.gltf", input);
            using var host = new HeadlessHost(scratch.NewCaseFolder());
            var parent = new Bookglass.Engine.Scene.GameObject("parent");
            var import = parent.AddComponent<GltfImporter>().ImportModelAsync("MyObject", path, parent.Transform, new ObjImportOptions(), InputLimits.Default);
            // The import finishes only as frames are ticked, so the loop drives the host until
            // IsDone; the yield lets the worker that reads the file run.
            while (!import.IsDone)
            {
                host.Tick();
                Thread.Yield();
            }

            // The operation keeps its failure in Error instead of throwing, so it is rethrown here
            // as a refusal.
            if (import.Error is { } error)
            {
                throw new InvalidDataException(error);
            }
        },
    };

    /// <summary>
    /// Mutates the archive bytes themselves, so many cases end at the ZIP structure; BundleListing
    /// covers what lies behind it.
    /// </summary>
    private static FuzzReader Bundle() => new()
    {
        Name = "bundle",
        Dictionary = ["bundle.json", "\"assets\":[null]", "chair/model.obj"],
        Seeds = scratch =>
        {
            FuzzSeeds.WriteNeighbours(scratch);
            return [BundleSeed(Encoding.UTF8.GetBytes(BundleListingText))];
        },
        Read = (input, scratch, _) => ReadBundle(scratch.Write("case.bundle", input), scratch),
    };

    /// <summary>
    /// Mutates only the listing's JSON and wraps it in an intact archive on each read, so every
    /// case gets past the container to the listing.
    /// </summary>
    private static FuzzReader BundleListing() => new()
    {
        Name = "bundle-listing",
        IsText = true,
        Dictionary = JsonPieces,
        Seeds = _ => [Encoding.UTF8.GetBytes(BundleListingText)],
        Read = (input, scratch, _) => ReadBundle(scratch.Write("case.bundle", BundleSeed(input)), scratch),
    };

    /// <summary>
    /// Both assets point at the same model, so one bundle loads it twice under different names.
    /// </summary>
    private const string BundleListingText = "{\"format\":\"bookglass-bundle\",\"version\":1,\"assets\":[{\"name\":\"chair\",\"model\":\"chair/model.obj\"},{\"name\":\"lamp\",\"model\":\"chair/model.obj\"}]}";

    /// <summary>
    /// The library and textures lie in the model's own folder, where its relative names point. Only
    /// the PNG and JPEG are packed, so the library's TGA and DDS lines name entries the archive
    /// lacks.
    /// </summary>
    private static byte[] BundleSeed(byte[] listing) => FuzzSeeds.Zip(
        ("bundle.json", listing),
        ("chair/model.obj", Encoding.UTF8.GetBytes(FuzzSeeds.Obj)),
        ("chair/lib.mtl", Encoding.UTF8.GetBytes(FuzzSeeds.Mtl)),
        ("chair/tex.png", FuzzSeeds.TinyPng),
        ("chair/tex.jpg", FuzzSeeds.Jpeg(6, 16, 16)));

    private static void ReadBundle(string path, FuzzScratch scratch)
    {
        // Taken once and used for both host and unpacking: another call to NewCaseFolder would
        // give a different folder.
        var folder = scratch.NewCaseFolder();
        using var host = new HeadlessHost(folder);
        var bundle = AssetBundle.Open(path, Path.Combine(folder, "unpacked"));
        // Assets load one after another, each ticked to its end, and the first error ends the case
        // with the rest unread.
        foreach (var name in bundle.GetAllAssetNames())
        {
            var load = bundle.LoadAssetAsync(name, host.World);
            while (!load.IsDone)
            {
                host.Tick();
                Thread.Yield();
            }

            if (load.Error is { } error)
            {
                throw new InvalidDataException(error);
            }
        }
    }

    /// <summary>
    /// Seeds are two sealed targets of different sizes, the second with a non-ASCII name and the
    /// optional arguments left out. Finish treats the last 32 bytes as the SHA-256 of everything
    /// before them: a 100-byte input has its first 68 bytes hashed. Inputs of 32 bytes or fewer
    /// pass unchanged.
    /// </summary>
    private static FuzzReader TargetDataReader() => new()
    {
        Name = "target-data",
        Seeds = _ =>
        {
            using var page = PagePainter.Paint(11, 320, 240);
            using var other = PagePainter.Paint(12, 200, 280);
            return [TargetData.FromPicture(page, "page", 0.2f, "id", "{}"), TargetData.FromPicture(other, "страница", 1f)];
        },
        Read = (input, _, _) =>
        {
            using var buffer = new ImageBuffer(input);
            _ = ImageTarget.CreateFromTargetData(buffer) ?? throw new InvalidDataException("refused");
        },
        // most mutations only break the checksum; sealing half of them again reaches the format checks
        Finish = static (input, random) => random.Next(2) == 0 && input.Length > 32 ? [.. input[..^32], .. SHA256.HashData(input.AsSpan(0, input.Length - 32))] : input,
    };

    /// <summary>
    /// A null kind means DDS, which takes its own seeds and its own branch in DeclaredPixels. The
    /// allowance is 24 bytes per declared pixel, so the 64 × 48 PNG seed may allocate 3072 × 24 =
    /// 73,728 bytes.
    /// </summary>
    private static FuzzReader Texture(string name, PictureKind? kind, string extension) => new()
    {
        Name = name,
        Seeds = _ => kind is { } k ? Pictures(k) : [FuzzSeeds.Dds(1, 8, 8, "DXT1"), FuzzSeeds.Dds(2, 16, 12, "DXT5"), FuzzSeeds.Dds(3, 6, 5, null)],
        Generate = random => HeaderGenerator.Generate(kind, random),
        Read = (input, scratch, random) => TextureFileLoader.Load(scratch.Write("case" + extension, input), normalMap: random.Next(2) == 0),
        Allowance = input => DeclaredPixels(input, kind) * 4 * 6,
    };

    /// <summary>
    /// Input may be PNG or JPEG, so the allowance takes the larger of the two readings; a reading
    /// that is refused counts as 0 and cannot lower the other.
    /// </summary>
    private static FuzzReader MarkerImage() => new()
    {
        Name = "marker-image",
        Seeds = _ => [.. Pictures(PictureKind.Png), .. Pictures(PictureKind.Jpeg)],
        Generate = random => HeaderGenerator.Generate(random.Next(2) == 0 ? PictureKind.Png : PictureKind.Jpeg, random),
        Read = (input, _, _) =>
        {
            using var buffer = new ImageBuffer(input);
            using var image = TargetImage.Decode(buffer) ?? throw new InvalidDataException("refused");
            using var parameters = new ImageTargetParameters(image, "page", 1f, string.Empty, string.Empty);
            _ = ImageTarget.Create(parameters);
        },
        Allowance = input => Math.Max(DeclaredPixels(input, PictureKind.Png), DeclaredPixels(input, PictureKind.Jpeg)) * 4 * 4,
    };

    /// <summary>
    /// Runs one decoder on its own, without the texture loader around it. The header is read first
    /// under the default limits, so input refused there never reaches the decoder.
    /// </summary>
    private static FuzzReader Decoder(string name, PictureKind kind, IPictureDecoder decoder) => new()
    {
        Name = name,
        IsCandidate = true,
        Seeds = _ => Pictures(kind),
        Generate = random => HeaderGenerator.Generate(kind, random),
        Read = (input, _, _) => decoder.Decode(input, PictureHeader.Read(input, kind, InputLimits.Default)),
        Allowance = input => DeclaredPixels(input, kind) * 4 * 6,
    };

    private static IReadOnlyList<byte[]> ObjSeeds(FuzzScratch scratch)
    {
        // The neighbours must exist before Measure loads them. The generated seed uses a fixed
        // Random(1), so it does not vary from run to run.
        FuzzSeeds.WriteNeighbours(scratch);
        ReferenceCost.Measure(scratch);
        return [Encoding.UTF8.GetBytes(FuzzSeeds.Obj), .. FuzzSeeds.SharedModels(".obj"), ObjGenerator.Generate(new Random(1))];
    }

    /// <summary>The pixels the header claims, when it reads as a header of the kind; 0 otherwise.</summary>
    private static long DeclaredPixels(byte[] input, PictureKind? kind)
    {
        // Width and height sit at offsets 16 and 12, hence the minimum of 20 bytes. The 6 × 5 seed
        // claims 30 pixels, which the texture reader turns into an allowance of 720 bytes.
        if (kind is null)
        {
            // each side is read as far as the reader takes it, so the product cannot wrap
            var claimed = input.Length >= 20 && input.AsSpan().StartsWith("DDS "u8) ? Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(input.AsSpan(12)), 16384L) * Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(input.AsSpan(16)), 16384L) : 0;
            // Capped at the picture limit, so a header claiming 16384 × 16384 earns no more
            // allowance than the largest picture the default limits accept.
            return Math.Min(claimed, InputLimits.Default.PicturePixels);
        }

        try
        {
            // the loaders go by the content where it names its kind
            var named = kind.Value == PictureKind.Tga ? kind.Value : PictureHeader.Sniff(input) ?? kind.Value;
            return PictureHeader.Read(input, named, InputLimits.Default).Pixels;
        }
        catch (InvalidDataException)
        {
            // With 0 pixels the caller's product is 0 too, so a refused header is granted no
            // memory of its own.
            return 0;
        }
    }
}
