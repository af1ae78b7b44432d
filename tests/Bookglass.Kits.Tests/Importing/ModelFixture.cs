namespace Bookglass.Kits.Tests.Importing;

/// <summary>A model folder on disk: an OBJ with two objects, its material library and a 2×2 PNG texture.</summary>
internal static class ModelFixture
{
    public const string Obj = "mtllib model.mtl\nv 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nv 0 0 1\nvt 0 0\nvt 1 1\n"
        + "o plate\nusemtl painted\nf 1/1 2/2 3/1 4/2\no pin\nusemtl plain\nf 1 2 5\n";

    public const string Mtl = "newmtl painted\nKd 1 0.5 0.25\nmap_Kd texture.png\nnewmtl plain\nKd 0 0 1\n";

    public static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAFUlEQVR4nGP4z8DwHwyB9H8uETkNAECaBl8RQP+gAAAAAElFTkSuQmCC");

    /// <summary>Writes the model into <paramref name="folder"/> under the OBJ name given and returns the OBJ's path.</summary>
    public static string WriteTo(string folder, string objName = "model.obj")
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, objName), Obj);
        File.WriteAllText(Path.Combine(folder, "model.mtl"), Mtl);
        File.WriteAllBytes(Path.Combine(folder, "texture.png"), Png);
        return Path.Combine(folder, objName);
    }
}
