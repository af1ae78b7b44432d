using System.Numerics;

namespace Bookglass.Obj.objloader;

/// <summary>One object's sub-meshes as formed from the load: material names, triangles and its own vertex lists.</summary>
internal sealed record ObjectGeometry(string[] MaterialNames, int[][] Indexes, Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs);
