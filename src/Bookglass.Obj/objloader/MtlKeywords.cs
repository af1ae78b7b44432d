/*
 * Maps a keyword's raw UTF-8 bytes to the enum value MtlReader switches on, and that value back to
 * the text its error messages need.
 */
namespace Bookglass.Obj.objloader;

/// <summary>Matches a material library keyword exactly and gives the marker its failures carry.</summary>
internal static class MtlKeywords
{
    /// <summary>
    /// The comparison is byte for byte and case-sensitive: "Kd" matches, while "kd", an empty token
    /// or "#" gives None.
    /// </summary>
    public static MtlKeyword Of(ReadOnlySpan<byte> keyword) => keyword switch
    {
        _ when keyword.SequenceEqual("newmtl"u8) => MtlKeyword.Newmtl,
        _ when keyword.SequenceEqual("Kd"u8) => MtlKeyword.Kd,
        _ when keyword.SequenceEqual("Ks"u8) => MtlKeyword.Ks,
        _ when keyword.SequenceEqual("Ka"u8) => MtlKeyword.Ka,
        _ when keyword.SequenceEqual("d"u8) => MtlKeyword.D,
        _ when keyword.SequenceEqual("Ns"u8) => MtlKeyword.Ns,
        _ when keyword.SequenceEqual("map_Kd"u8) => MtlKeyword.MapKd,
        _ when keyword.SequenceEqual("map_Bump"u8) => MtlKeyword.MapBump,
        _ => MtlKeyword.None,
    };

    /// <summary>
    /// The leading parenthesis closes the "subrow(" that MtlReader.Read opens before the line
    /// number.
    /// </summary>
    public static string Marker(MtlKeyword keyword) => keyword switch
    {
        MtlKeyword.Newmtl => ") newmtl ",
        MtlKeyword.Kd => ") Kd ",
        MtlKeyword.Ks => ") Ks ",
        MtlKeyword.Ka => ") Ka ",
        MtlKeyword.D => ") d ",
        MtlKeyword.Ns => ") Ns ",
        MtlKeyword.MapKd => ") map_Kd ",
        MtlKeyword.MapBump => ") map_Bump ",
        _ => ") ",
    };
}
