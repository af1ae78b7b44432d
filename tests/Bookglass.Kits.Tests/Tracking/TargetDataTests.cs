/*
 * Checks that a target written as bytes loads back unchanged and can be tracked, and that damaged
 * bytes are refused. All cases start from one sample built on first use, and each corruption works
 * on a copy of it. The file ends in a 32-byte SHA-256 of what precedes it, so some cases leave
 * that sum stale while the sealed ones recompute it, to get past the checksum and reach the checks
 * of the content itself.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Tracking;

namespace Bookglass.Kits.Tests.Tracking;

public sealed class TargetDataTests
{
    /// <summary>
    /// Painted and encoded once, then shared by the tests, so a helper that changes bytes must copy
    /// them first or it would spoil the cases that follow.
    /// </summary>
    private static readonly Lazy<byte[]> Sample = new(() =>
    {
        using var page = PagePainter.Paint(71, 400, 300);
        return TargetData.FromPicture(page, "страница 71", 0.15f, "item-71", "{\"chapter\":2}");
    });

    [Fact]
    public void Target_data_round_trips_through_its_file_and_tracks_like_the_picture()
    {
        var path = Path.Combine(Path.GetTempPath(), "bookglass-" + Guid.NewGuid() + ".bgtd");
        try
        {
            File.WriteAllBytes(path, Sample.Value);
            using var buffer = new ImageBuffer(File.ReadAllBytes(path));

            var target = ImageTarget.CreateFromTargetData(buffer)!;

            Assert.Equal(("страница 71", 0.15f, "item-71", "{\"chapter\":2}"), (target.Name, target.Scale, target.Identifier, target.Metadata));
            Assert.Equal((400, 300), (target.Images[0].Width, target.Images[0].Height));
            // Writing the loaded target out again has to give the same bytes, which also covers
            // fields the asserts above don't read.
            Assert.Equal(Sample.Value, target.ToTargetData());

            using var scene = new DeskScene();
            scene.Lay("page", 71, new DeskPlacement(0, 0, 0.15f));
            scene.Desk.SetOrbit(Vector3.Zero, 10, 65, 0.45f);
            var probe = scene.Load(target);
            Assert.True(scene.RunUntil(() => probe.Tracked), "a target from its data should be found");
            var (distance, _) = DeskScene.Difference(probe.LastPose!.Value, scene.LastShot!.Truth("page").Pose);
            Assert.True(distance < 0.004f);
        }
        finally
        {
            File.Delete(path);
        }
    }

    public static TheoryData<string, Func<byte[], byte[]>> Corruptions => new()
    {
        { "one byte flipped in the features", bytes => Flip(bytes, bytes.Length / 2) },
        { "one byte flipped in the checksum", bytes => Flip(bytes, bytes.Length - 1) },
        { "cut short", bytes => bytes[..(bytes.Length - 100)] },
        { "other magic", bytes => Resealed(bytes, b => b[0] = (byte)'X') },
        { "newer version, sealed", bytes => Resealed(bytes, b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), TargetData.Version + 1)) },
        { "name longer than allowed, sealed", bytes => Resealed(bytes, WithHugeNameLength) },
        { "a picture instead", _ => PagePainter.PaintPng(71, 400, 300) },
        { "empty template, sealed", bytes => Resealed(WithTemplate(bytes[..^32], [])) },
        { "template that is no picture, sealed", bytes => Resealed(WithTemplate(bytes[..^32], "not a png"u8.ToArray())) },
        { "template claiming a huge picture, sealed", bytes => Resealed(WithTemplate(bytes[..^32], HugePngHeader())) },
        { "empty", _ => [] },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_corrupted_file_is_refused(string corruption, Func<byte[], byte[]> corrupt)
    {
        using var buffer = new ImageBuffer(corrupt(Sample.Value));

        // Refusal means a null target; an exception thrown while loading would fail the test too.
        Assert.True(ImageTarget.CreateFromTargetData(buffer) is null, corruption + " was accepted");
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a nonzero value changes the byte whatever it held.
        copy[at] ^= 0x5A;
        return copy;
    }

    // a change made with the checksum recomputed, so only the format checks can refuse it
    private static byte[] Resealed(byte[] bytes, Action<byte[]> change)
    {
        // The range makes a new array without the old checksum, so the change can be made in
        // place.
        var body = bytes[..^32];
        change(body);
        return [.. body, .. SHA256.HashData(body)];
    }

    private static byte[] Resealed(byte[] body) => [.. body, .. SHA256.HashData(body)];

    /// <summary>The body with its template replaced: it follows the three texts, the scale and the source size.</summary>
    private static byte[] WithTemplate(byte[] body, byte[] png)
    {
        // The first text's length sits at byte 8, and each text is a 4-byte little-endian length
        // followed by its bytes. Texts of 10, 7 and 13 bytes end at 8 + 12 + 30 = 50, and the 12
        // bytes of scale and size put the template's length at 62.
        var at = 8;
        for (var text = 0; text < 3; text++)
        {
            at += 4 + (int)BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(at));
        }

        at += 12;
        var oldLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(at));
        var length = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(length, (uint)png.Length);
        return [.. body[..at], .. length, .. png, .. body[(at + 4 + oldLength)..]];
    }

    private static byte[] HugePngHeader()
    {
        var png = PagePainter.PaintPng(71, 40, 30);
        // A PNG keeps its width at byte 16 and its height at byte 20, both big-endian. Only these
        // change, so the header claims 60,000 × 60,000 while the pixel data stays that of 40 × 30.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), 60_000);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), 60_000);
        return png;
    }

    private static void WithHugeNameLength(byte[] body) => BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(8), uint.MaxValue);
}
