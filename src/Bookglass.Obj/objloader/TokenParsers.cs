using System.Numerics;
using Bookglass.Engine.Graphics;

namespace Bookglass.Obj.objloader;

/// <summary>Vectors and colours from a line's tokens, shared by the material and geometry readers.</summary>
internal static class TokenParsers
{
    /// <summary>Entries 1 and 2, and 3 only when the line has exactly four tokens; fewer than three tokens fail.</summary>
    public static Vector3 ParseVector(LineTokens tokens)
    {
        var x = ObjNumbers.ParseFloat(tokens[1]);
        var y = ObjNumbers.ParseFloat(tokens[2]);
        return new Vector3(x, y, tokens.Count == 4 ? ObjNumbers.ParseFloat(tokens[3]) : 0f);
    }

    /// <summary>Entries 1 to 3 times the scalar, with alpha 1; fewer than four tokens fail.</summary>
    public static Color ParseColor(LineTokens tokens, float scalar) =>
        new(ObjNumbers.ParseFloat(tokens[1]) * scalar, ObjNumbers.ParseFloat(tokens[2]) * scalar, ObjNumbers.ParseFloat(tokens[3]) * scalar, 1f);
}
