namespace Bookglass.Kits.Demo.Models;

/// <summary>The material names of the demo models' library; every one of them takes its colours from the atlas.</summary>
internal static class DemoModelMaterials
{
    public const string Walls = "walls";
    public const string Roof = "roof";
    public const string Garden = "garden";
    public const string Trim = "trim";
    public const string Brass = "brass";
    public const string Feathers = "feathers";

    /// <summary>The MTL text: each material lit with the atlas as its colour, the metal shinier.</summary>
    public static string Library(string texture)
    {
        (string Name, string Specular, int Shininess)[] materials =
        [
            (Walls, "0.1 0.1 0.1", 10), (Roof, "0.25 0.2 0.2", 30), (Garden, "0.05 0.05 0.05", 5),
            (Trim, "0.3 0.3 0.3", 40), (Brass, "0.8 0.7 0.4", 80), (Feathers, "0.2 0.2 0.2", 20),
        ];
        return string.Concat(materials.Select(m =>
            "newmtl " + m.Name + "\nKa 0.25 0.25 0.25\nKd 1 1 1\nKs " + m.Specular + "\nNs " + m.Shininess + "\nd 1\nillum 2\nmap_Kd " + texture + "\n\n"));
    }
}
