namespace Bookglass.Obj.objloader;

/// <summary>Faces recorded one after the other under the same material and object name, from <see cref="FirstFace"/> on.</summary>
/// <param name="Material">Index in the material names, or -1 before the first material.</param>
/// <param name="MeshName">Index of the face's object name in the load's table of object-name texts.</param>
internal readonly record struct FaceRun(int FirstFace, int Material, int MeshName);
