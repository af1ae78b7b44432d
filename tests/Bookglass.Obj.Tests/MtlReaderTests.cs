/*
 * Checks how OBJLoader.LoadMTLFile turns the lines of a material library into materials. Read
 * writes the text to a temporary lib.mtl and loads it, and Failure does the same for text that
 * must throw, returning the message. A newmtl line starts a material and the lines after it change
 * that material, so the order of lines matters in many cases here. A failing line is reported with
 * a subrow marker holding its line number and keyword. Texture tests also read the host's log,
 * where each lookup leaves an entry.
 */
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Obj.objloader;

namespace Bookglass.Obj.Tests;

public class MtlReaderTests
{
    private const string Shader = ShaderRegistry.Standard;

    /// <summary>
    /// The name lib.mtl matters: its base name decides that textures are also looked for in
    /// lib_Textures, and it appears in the expected log entries.
    /// </summary>
    private static Material[] Read(TempFiles files, string text) => OBJLoader.LoadMTLFile(files.Write("lib.mtl", text), Shader);

    private static string Failure(string text)
    {
        using var files = new TempFiles();
        return Assert.ThrowsAny<Exception>(() => Read(files, text)).Message;
    }

    [Fact]
    public void Materials_come_in_file_order_with_colours_gloss_and_emission()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        var materials = Read(files, "# lib\nnewmtl a\nKd 1 0 0\nKs 0.5 0.5 0.5\nKa 1 1 1\nNs 250\n\nnewmtl b b\nNs 1000\nillum 2\nnewmtl a\n");

        // The name is the rest of the line, spaces included, and a repeated name gives a second
        // material instead of reopening the first.
        Assert.Equal(["a", "b b", "a"], materials.Select(m => m.Name));
        Assert.All(materials, m => Assert.Equal(Shader, m.Shader.Name));
        Assert.Equal(new Color(1, 0, 0, 1), materials[0].GetColor("_Color"));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), materials[0].GetColor("_SpecColor"));
        // Ka is scaled by 0.05 before it becomes the emission colour, so 1 turns into 0.05.
        Assert.Equal(new Color(0.05f, 0.05f, 0.05f, 1), materials[0].GetColor("_EmissionColor"));
        Assert.True(materials[0].IsKeywordEnabled("_EMISSION"));
        // Gloss is Ns divided by 1000: 250 gives 0.25, and 1000 gives 1 for the second material.
        Assert.Equal(0.25f, materials[0].GetFloat("_Glossiness"));
        Assert.Equal(1f, materials[1].GetFloat("_Glossiness"));
        Assert.NotSame(materials[0], materials[2]);
    }

    [Fact]
    public void Transparency_below_one_switches_to_alpha_blending_and_a_later_kd_keeps_the_blend()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        // The two materials hold the same lines in opposite order: in the first, d lowers the
        // alpha of the colour Kd has set; in the second, Kd comes last and overwrites it.
        var materials = Read(files, "newmtl glass\nKd 1 1 1\nd 0.5\nnewmtl again\nd 0.5\nKd 1 1 1\n");

        var glass = materials[0];
        Assert.Equal(new Color(1, 1, 1, 0.5f), glass.GetColor("_Color"));
        Assert.Equal(3f, glass.GetFloat("_Mode"));
        Assert.Equal((5, 10, 0), (glass.GetInt("_SrcBlend"), glass.GetInt("_DstBlend"), glass.GetInt("_ZWrite")));
        Assert.True(glass.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.False(glass.IsKeywordEnabled("_ALPHATEST_ON") || glass.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"));
        Assert.Equal(3000, glass.RenderQueue);
        var again = materials[1];
        // Kd writes a colour with alpha 1, so the 0.5 is lost, while the queue and keyword set by
        // d stay.
        Assert.Equal(new Color(1, 1, 1, 1), again.GetColor("_Color"));
        Assert.Equal(3000, again.RenderQueue);
        Assert.True(again.IsKeywordEnabled("_ALPHABLEND_ON"));
    }

    [Theory]
    [InlineData("1")]
    [InlineData("2")]
    public void Transparency_of_one_or_more_changes_nothing(string d)
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        var material = Read(files, "newmtl m\nd " + d + "\n")[0];

        // The properties must be absent, not merely at their defaults: a d of 1 or more writes
        // nothing to the material.
        Assert.False(material.HasProperty("_Color") || material.HasProperty("_Mode"));
        Assert.Equal(Material.OpaqueQueue, material.RenderQueue);
        Assert.Empty(material.Keywords);
    }

    [Theory]
    [InlineData("Kd 1 0 0\nnewmtl a\n", "subrow(1) Kd ")]
    [InlineData("newmtl a\n\n# c\nKd 1 x 0\n", "subrow(4) Kd ")]
    [InlineData("newmtl a\nKd 1   0 0\n", "subrow(2) Kd ")]
    [InlineData("newmtl a\nKs 1 0\n", "subrow(2) Ks ")]
    [InlineData("newmtl a\nKa 1\n", "subrow(2) Ka ")]
    [InlineData("newmtl a\nd\n", "subrow(2) d ")]
    [InlineData("newmtl a\nNs ten\n", "subrow(2) Ns ")]
    [InlineData("newmtl a\nd NaN\n", "subrow(2) d ")]
    [InlineData("newmtl a\nKd nan 1 1\n", "subrow(2) Kd ")]
    [InlineData("Ns 1\n", "subrow(1) Ns ")]
    public void A_failing_line_raises_its_line_number_and_keyword_marker(string text, string prefix)
    {
        using var host = new HeadlessHost();

        var message = Failure(text);

        Assert.StartsWith(prefix, message);
        // The marker must be followed by further text, so that the cause of the failure is
        // reported too.
        Assert.True(message.Length > prefix.Length);
    }

    [Fact]
    public void A_library_without_newmtl_is_empty_and_ignores_unknown_and_tab_separated_lines()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        // A recognised Kd would fail here for want of a material, so an empty result shows that
        // the tab-separated line was skipped.
        Assert.Empty(Read(files, "illum 2\nKd\t1\t0\t0\nmap_bump x.png\nTr 0.5\n"));
        // The tab-separated Kd is ignored here as well, so the colour stays white instead of
        // turning red.
        Assert.Equal(Color.White, Read(files, "newmtl a\nKd\t1\t0\t0\n")[0].GetColor("_Color"));
        Assert.Equal(new Color(1, 0, 0, 1), Read(files, "newmtl a\nKd 1  0 0\n")[0].GetColor("_Color"));
    }

    [Fact]
    public void An_unknown_shader_fails_the_newmtl_line()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        // The shader name is resolved when a newmtl line creates its material, so a bad name is
        // reported against that line.
        var failure = Assert.ThrowsAny<Exception>(() => OBJLoader.LoadMTLFile(files.Write("a.mtl", "newmtl a\n"), "No/Such"));

        Assert.StartsWith("subrow(1) newmtl ", failure.Message);
    }

    [Fact]
    public void A_missing_library_raises_the_file_system_failure()
    {
        using var host = new HeadlessHost();

        // The file system exception arrives as it is, with its own type, because the failure comes
        // before there is a line to mark.
        Assert.ThrowsAny<IOException>(() => OBJLoader.LoadMTLFile("/nonexistent/lib.mtl", Shader));
    }

    [Fact]
    public void Texture_lookup_logs_its_entry_and_skips_a_reference_that_is_not_found()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        // The first map_Kd has no material yet does not fail: the file is looked up first, and the
        // material is not touched when nothing is found. Options such as -s are not parsed, so the
        // whole rest of the line is taken as the file name.
        var materials = Read(files, "map_Kd missing.png\nnewmtl a\nmap_Kd -s 1 1 1 missing.png\nmap_Bump gone.png\n");

        var directory = files.Folder + Path.DirectorySeparatorChar;
        Assert.Equal(
            [
                "OBJ loading _MainTex\ndata: \"missing.png\"\nmtlFileDirectory: \"" + directory + "\"\nbaseFileName: \"lib\"\nfpth: \"\"  not exist",
                "OBJ loading _MainTex\ndata: \"-s 1 1 1 missing.png\"\nmtlFileDirectory: \"" + directory + "\"\nbaseFileName: \"lib\"\nfpth: \"\"  not exist",
                "OBJ loading _BumpMap  not exist",
            ],
            host.Log.Infos);
        // A texture that is not found leaves the property unset, unlike an unsupported kind, which
        // sets it to null.
        Assert.False(materials[0].HasProperty("_MainTex") || materials[0].HasProperty("_BumpMap"));
    }

    [Fact]
    public void Found_textures_are_loaded_and_an_unsupported_kind_clears_the_property()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        // The two images lie in different places, so one load covers both the textures folder and
        // the library's own folder.
        files.Write("lib_Textures/albedo.png", TextureFixtures.Png2x2);
        files.Write("bump.png", TextureFixtures.Png2x2);
        var gif = files.Write("picture.gif", [0x47, 0x49, 0x46]);

        var material = Read(files, "newmtl a\nmap_Kd albedo.png\nmap_Bump bump.png\nnewmtl b\nmap_Kd picture.gif\n");

        var albedo = Assert.IsType<Texture2D>(material[0].GetTexture("_MainTex"));
        Assert.Equal((2, 2), (albedo.Width, albedo.Height));
        Assert.NotNull(material[0].GetTexture("_BumpMap"));
        Assert.True(material[0].IsKeywordEnabled("_NORMALMAP"));
        // The property exists but holds null: the file was found, its kind was refused with a log
        // entry, and the empty result was still assigned.
        Assert.True(material[1].HasProperty("_MainTex"));
        Assert.Null(material[1].GetTexture("_MainTex"));
        Assert.Contains("texture not supported : " + gif, host.Log.Infos);
        Assert.Contains(host.Log.Infos, line => line.EndsWith("fpth: \"" + Path.Combine(files.Folder, "lib_Textures", "albedo.png") + "\"  file exist", StringComparison.Ordinal));
    }

    [Fact]
    public void A_found_texture_before_any_newmtl_fails_with_the_map_kd_marker()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        files.Write("albedo.png", TextureFixtures.Png2x2);

        // Here the file exists, so the loader goes on to assign the texture and fails for want of
        // a material; with a missing file the same line would be skipped.
        var failure = Assert.ThrowsAny<Exception>(() => Read(files, "map_Kd albedo.png\n"));

        Assert.StartsWith("subrow(1) map_Kd ", failure.Message);
    }

    [Fact]
    public void A_broken_texture_file_fails_its_line()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        files.Write("broken.png", [1, 2, 3, 4]);

        var failure = Assert.ThrowsAny<Exception>(() => Read(files, "newmtl a\n\nmap_Bump broken.png\n"));

        Assert.StartsWith("subrow(3) map_Bump ", failure.Message);
    }
}
