/*
 * Turns a material's blend settings into rlgl's global blend and depth-write state, which stays in
 * force for later draws until it is set again, so Reset must run before raylib's own drawing.
 */
using Bookglass.Engine.Graphics;
using Raylib_cs;

namespace Bookglass.Render.Drawing;

/// <summary>Puts a material's blend settings into GL state.</summary>
internal static class BlendState
{
    public static void Apply(BlendSettings blend)
    {
        // The factors go first: rlgl only stores them here, and selecting the custom mode below
        // hands them to GL.
        Rlgl.SetBlendFactors(Factor(blend.Source), Factor(blend.Destination), Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.Custom);
        if (blend.WritesDepth)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthMask();
        }
    }

    /// <summary>Back to what raylib's own drawing expects: alpha blending, depth writes on.</summary>
    public static void Reset()
    {
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// A value without a case becomes ONE, so that side enters the sum unscaled; SrcAlpha with such
    /// a destination gives source × alpha + destination.
    /// </summary>
    private static int Factor(BlendFactor factor) => factor switch
    {
        BlendFactor.Zero => Rlgl.ZERO,
        BlendFactor.One => Rlgl.ONE,
        BlendFactor.DstColor => Rlgl.DST_COLOR,
        BlendFactor.SrcColor => Rlgl.SRC_COLOR,
        BlendFactor.OneMinusDstColor => Rlgl.ONE_MINUS_DST_COLOR,
        BlendFactor.SrcAlpha => Rlgl.SRC_ALPHA,
        BlendFactor.OneMinusSrcColor => Rlgl.ONE_MINUS_SRC_COLOR,
        BlendFactor.DstAlpha => Rlgl.DST_ALPHA,
        BlendFactor.OneMinusDstAlpha => Rlgl.ONE_MINUS_DST_ALPHA,
        BlendFactor.SrcAlphaSaturate => Rlgl.SRC_ALPHA_SATURATE,
        BlendFactor.OneMinusSrcAlpha => Rlgl.ONE_MINUS_SRC_ALPHA,
        _ => Rlgl.ONE,
    };
}
