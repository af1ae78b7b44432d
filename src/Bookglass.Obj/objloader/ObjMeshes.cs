using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;

namespace Bookglass.Obj.objloader;

/// <summary>Mesh finishing and material choice for one built object; main thread.</summary>
internal static class ObjMeshes
{
    /// <summary>Gives the mesh its geometry and the object its mesh filter and renderer; the mesh is handed to the filter later.</summary>
    public static (MeshFilter Filter, MeshRenderer Renderer) Finish(GameObject target, Mesh mesh, ObjectGeometry geometry, bool hasNormals)
    {
        if (geometry.Indexes.Length > 0 && mesh.SubMeshCount != geometry.Indexes.Length)
        {
            mesh.SubMeshCount = geometry.Indexes.Length;
        }

        mesh.Vertices = geometry.Positions;
        mesh.Normals = geometry.Normals;
        mesh.Uv = geometry.Uvs;
        for (var i = 0; i < geometry.Indexes.Length; i++)
        {
            mesh.SetTriangles(geometry.Indexes[i], i);
        }

        if (!hasNormals)
        {
            mesh.RecalculateNormals();
        }

        mesh.RecalculateBounds();
        return (target.AddComponent<MeshFilter>(), target.AddComponent<MeshRenderer>());
    }

    /// <summary>The library's first material of exactly that name, else a new specular-setup material; named after the name.</summary>
    public static Material Choose(Material[]? library, string name)
    {
        var material = library?.FirstOrDefault(m => m.Name == name)
            ?? new Material(ShaderRegistry.Find(ShaderRegistry.StandardSpecular)!);
        material.Name = name;
        return material;
    }
}
