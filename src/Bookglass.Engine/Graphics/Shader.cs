namespace Bookglass.Engine.Graphics;

/// <summary>A shading model known by name; the renderer decides how each one is drawn.</summary>
public sealed class Shader
{
    internal Shader(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public override string ToString() => Name;
}
