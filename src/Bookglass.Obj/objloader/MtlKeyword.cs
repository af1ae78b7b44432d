namespace Bookglass.Obj.objloader;

/// <summary>The statements of a material library that the reader acts on.</summary>
internal enum MtlKeyword
{
    None,
    Newmtl,
    Kd,
    Ks,
    Ka,
    D,
    Ns,
    MapKd,
    MapBump,
}
