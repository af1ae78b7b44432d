namespace Bookglass.Engine.Graphics;

/// <summary>
/// How a mesh is drawn: a shader by name, named colour, float, integer and texture properties, keywords and
/// a render queue (3000 and above: transparent, drawn after the opaque queue). Main thread only.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";
    public const string SpecColorProperty = "_SpecColor";
    public const string GlossinessProperty = "_Glossiness";
    public const string EmissionColorProperty = "_EmissionColor";
    public const string EmissionMapProperty = "_EmissionMap";
    public const string BumpMapProperty = "_BumpMap";
    public const string ModeProperty = "_Mode";
    public const string SrcBlendProperty = "_SrcBlend";
    public const string DstBlendProperty = "_DstBlend";
    public const string ZWriteProperty = "_ZWrite";
    public const string CullProperty = "_Cull";
    public const int CullOff = 0;
    public const string EmissionKeyword = "_EMISSION";
    public const string NormalMapKeyword = "_NORMALMAP";
    public const string AlphaTestKeyword = "_ALPHATEST_ON";
    public const string AlphaBlendKeyword = "_ALPHABLEND_ON";
    public const string AlphaPremultiplyKeyword = "_ALPHAPREMULTIPLY_ON";
    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;

    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> integers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    private int renderQueue = -1;

    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
    }

    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        renderQueue = source.renderQueue;
        colors = new(source.colors, StringComparer.Ordinal);
        floats = new(source.floats, StringComparer.Ordinal);
        integers = new(source.integers, StringComparer.Ordinal);
        textures = new(source.textures, StringComparer.Ordinal);
        keywords = new(source.keywords, StringComparer.Ordinal);
    }

    public string Name { get; set; } = string.Empty;

    public Shader Shader { get; set; }

    /// <summary>The main colour, "_Color"; white when unset.</summary>
    public Color Color
    {
        get => colors.GetValueOrDefault(ColorProperty, Color.White);
        set => colors[ColorProperty] = value;
    }

    /// <summary>The main texture, "_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>The render queue; the opaque queue unless set.</summary>
    public int RenderQueue
    {
        get => renderQueue < 0 ? OpaqueQueue : renderQueue;
        set => renderQueue = value;
    }

    public bool IsTransparent => RenderQueue >= TransparentQueue;

    /// <summary>
    /// The blend factors and depth writes from "_SrcBlend", "_DstBlend" and "_ZWrite"; what is unset (or
    /// not a known factor) follows the queue: alpha blending without depth writes for a transparent
    /// material, plain replacement with depth writes for an opaque one.
    /// </summary>
    public BlendSettings Blend
    {
        get
        {
            var fallback = IsTransparent ? BlendSettings.AlphaBlend : BlendSettings.Opaque;
            return new BlendSettings(
                Factor(SrcBlendProperty, fallback.Source),
                Factor(DstBlendProperty, fallback.Destination),
                integers.TryGetValue(ZWriteProperty, out var zWrite) ? zWrite != 0 : fallback.WritesDepth);
        }
    }

    /// <summary>Both sides drawn: "_Cull" set to <see cref="CullOff"/>; otherwise the back faces are culled.</summary>
    public bool DoubleSided => integers.TryGetValue(CullProperty, out var cull) && cull == CullOff;

    /// <summary>The light the surface gives off: "_EmissionColor" while "_EMISSION" is on, else black.</summary>
    public Color Emission => IsKeywordEnabled(EmissionKeyword) ? colors.GetValueOrDefault(EmissionColorProperty, Color.Black) : Color.Black;

    /// <summary>The normal map, "_BumpMap" (x in alpha, y in green, as the texture loader packs normal maps).</summary>
    public Texture? NormalMap => GetTexture(BumpMapProperty);

    public IReadOnlyCollection<string> Keywords => keywords;

    public bool HasProperty(string name) =>
        colors.ContainsKey(name) || floats.ContainsKey(name) || integers.ContainsKey(name) || textures.ContainsKey(name);

    public void SetColor(string name, Color value) => colors[name] = value;

    public Color GetColor(string name) => colors.GetValueOrDefault(name, name == ColorProperty ? Color.White : Color.Clear);

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public void SetInt(string name, int value) => integers[name] = value;

    public int GetInt(string name) => integers.GetValueOrDefault(name);

    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);

    public void SetTexture(string name, Texture? value) => textures[name] = value;

    public Texture? GetTexture(string name) => textures.GetValueOrDefault(name);

    public void EnableKeyword(string keyword) => keywords.Add(keyword);

    public void DisableKeyword(string keyword) => keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    private BlendFactor Factor(string name, BlendFactor fallback) =>
        integers.TryGetValue(name, out var value) && Enum.IsDefined((BlendFactor)value) ? (BlendFactor)value : fallback;
}
