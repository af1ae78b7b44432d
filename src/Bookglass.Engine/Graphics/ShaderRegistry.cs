namespace Bookglass.Engine.Graphics;

/// <summary>The shaders the system asks for by name. Unknown names find nothing.</summary>
public static class ShaderRegistry
{
    public const string StandardSpecular = "Standard (Specular setup)";
    public const string Standard = "Standard";
    public const string Unlit = "Unlit/Texture";
    public const string UiDefault = "UI/Default";

    private static readonly Dictionary<string, Shader> Known = new[] { StandardSpecular, Standard, Unlit, UiDefault }
        .ToDictionary(n => n, n => new Shader(n), StringComparer.Ordinal);

    /// <summary>The default lit shader, used where a material names none.</summary>
    public static Shader DefaultLit => Known[Standard];

    public static Shader? Find(string name) => Known.GetValueOrDefault(name);
}
