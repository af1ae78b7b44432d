namespace Bookglass.Obj.objloader;

/// <summary>
/// A face corner's key: vertex index, normal index and texture coordinate index. Two keys are equal exactly
/// when their texts "v|n|t" are, without making the text.
/// </summary>
internal readonly record struct CornerKey(int Vertex, int Normal, int Uv)
{
    public override string ToString() => Vertex + "|" + Normal + "|" + Uv;
}
