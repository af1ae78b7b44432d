namespace Bookglass.Obj.objloader;

/// <summary>The OBJ statements that line handling acts on.</summary>
internal enum ObjKeyword
{
    None,
    Mtllib,
    GroupOrObject,
    Usemtl,
    Vertex,
    Normal,
    Uv,
    Face,
}
