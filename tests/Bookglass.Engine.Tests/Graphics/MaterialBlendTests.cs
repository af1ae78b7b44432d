/*
 * Tests what a Material derives from its properties: the blend settings, from three integer
 * properties with the render queue as fallback, and the emission colour, which counts only while
 * its keyword is on. The blend cases are rows of a table, where null means that the property is
 * never set.
 */
using Bookglass.Engine.Graphics;

namespace Bookglass.Engine.Tests.Graphics;

public sealed class MaterialBlendTests
{
    /// <summary>
    /// Each row holds source factor, destination factor, depth write, queue and expected result.
    /// Where the numbers are valid they win over the queue: 5 and 10 give SrcAlpha and
    /// OneMinusSrcAlpha, and a depth write of 0 gives false.
    /// </summary>
    public static TheoryData<int?, int?, int?, int, BlendSettings> Cases => new()
    {
        // nothing set: the queue decides
        { null, null, null, Material.OpaqueQueue, BlendSettings.Opaque },
        { null, null, null, Material.TransparentQueue, BlendSettings.AlphaBlend },
        // what a material library's "d" line writes
        { 5, 10, 0, Material.TransparentQueue, new BlendSettings(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false) },
        // additive glow kept in the opaque queue, depth writes asked for
        { 1, 1, 1, Material.OpaqueQueue, new BlendSettings(BlendFactor.One, BlendFactor.One, true) },
        // a number that names no factor falls back to the queue's default
        { 42, -3, null, Material.TransparentQueue, BlendSettings.AlphaBlend },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Blend_comes_from_the_integer_properties_and_the_queue(int? source, int? destination, int? zWrite, int queue, BlendSettings expected)
    {
        var material = new Material(ShaderRegistry.DefaultLit) { RenderQueue = queue };
        SetIf(material, Material.SrcBlendProperty, source);
        SetIf(material, Material.DstBlendProperty, destination);
        SetIf(material, Material.ZWriteProperty, zWrite);

        Assert.Equal(expected, material.Blend);
    }

    [Fact]
    public void Emission_shows_only_while_its_keyword_is_on_and_copies_keep_it()
    {
        var material = new Material(ShaderRegistry.DefaultLit);
        material.SetColor(Material.EmissionColorProperty, new Color(0.05f, 0.05f, 0.05f));
        // The colour is stored, but reads as black until the keyword is enabled.
        Assert.Equal(Color.Black, material.Emission);

        material.EnableKeyword(Material.EmissionKeyword);
        var copy = new Material(material);
        // Switched off only after the copy was made, which shows that the copy holds its own
        // keywords and does not share the original's.
        material.DisableKeyword(Material.EmissionKeyword);

        Assert.Equal(new Color(0.05f, 0.05f, 0.05f), copy.Emission);
        Assert.Equal(Color.Black, material.Emission);
    }

    /// <summary>
    /// Skips null rather than writing 0, because 0 is a value in its own right: for depth writes it
    /// means off.
    /// </summary>
    private static void SetIf(Material material, string name, int? value)
    {
        if (value is { } v)
        {
            material.SetInt(name, v);
        }
    }
}
