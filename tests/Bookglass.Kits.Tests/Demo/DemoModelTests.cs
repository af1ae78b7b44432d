using System.Globalization;
using System.Numerics;
using System.Text;
using Bookglass.Kits.Demo;

namespace Bookglass.Kits.Tests.Demo;

public sealed class DemoModelTests
{
    // the page is one unit wide in its own space, x across, y up the page, z into it; the ZIP road shows a
    // model as it stands, the bundle road at a tenth of its size
    private const float PageHalfHeight = PageArt.Height / (float)PageArt.Width / 2;

    [Theory]
    [InlineData("house", 1f)]
    [InlineData("cottage", 1f)]
    [InlineData("bird", 0.1f)]
    public void A_model_stands_on_its_page_at_a_readers_size(string name, float shownAt)
    {
        var (low, high) = Bounds(name, shownAt);

        Assert.InRange(high.X - low.X, 0.7f, 1f);
        Assert.InRange(low.Y, -PageHalfHeight, PageHalfHeight);
        Assert.InRange(high.Y, -PageHalfHeight, PageHalfHeight);
        // its base on the page, and it rises out of the page (along −z) to a good height
        Assert.InRange(high.Z, -0.005f, 0.005f);
        Assert.InRange(-low.Z, 0.3f, 0.9f);
    }

    [Fact]
    public void The_cottage_stands_above_the_clip_in_the_middle_of_its_page()
    {
        var (low, _) = Bounds("cottage", 1f);

        // the clip lies in the page's middle, sixteen by nine
        Assert.True(low.Y > 9f / 32, "the cottage stands on the clip: its foot reaches " + low.Y);
    }

    [Theory]
    [InlineData("house")]
    [InlineData("bird")]
    public void A_model_has_normals_texture_coordinates_and_a_textured_material(string name)
    {
        var files = DemoModel.Files(Kind(name)).ToDictionary(f => f.Name, f => f.Bytes);
        var obj = Encoding.UTF8.GetString(files[DemoModel.ObjName]);

        Assert.Contains("\nvn ", obj, StringComparison.Ordinal);
        Assert.Contains("\nvt ", obj, StringComparison.Ordinal);
        // every face names a position, a texture coordinate and a normal for each corner
        Assert.All(obj.Split('\n').Where(l => l.StartsWith("f ", StringComparison.Ordinal)), face => Assert.All(face.Split(' ').Skip(1), corner => Assert.Equal(3, corner.Split('/').Count(p => p.Length > 0))));
        Assert.Contains("map_Kd " + DemoModel.TextureName, Encoding.UTF8.GetString(files[DemoModel.MtlName]), StringComparison.Ordinal);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, files[DemoModel.TextureName][..4]);
    }

    private static (Vector3 Low, Vector3 High) Bounds(string name, float shownAt)
    {
        var obj = Encoding.UTF8.GetString(DemoModel.Files(Kind(name)).Single(f => f.Name == DemoModel.ObjName).Bytes);
        var positions = obj.Split('\n')
            .Where(line => line.StartsWith("v ", StringComparison.Ordinal))
            .Select(line => line.Split(' ').Skip(1).Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray())
            .Select(v => new Vector3(v[0], v[1], v[2]) * shownAt)
            .ToList();
        return (positions.Aggregate(Vector3.Min), positions.Aggregate(Vector3.Max));
    }

    private static DemoModelKind Kind(string name) => name switch
    {
        "house" => DemoModelKind.House,
        "cottage" => DemoModelKind.Cottage,
        _ => DemoModelKind.Bird,
    };
}
