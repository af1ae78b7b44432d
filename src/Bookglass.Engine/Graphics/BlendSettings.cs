namespace Bookglass.Engine.Graphics;

/// <summary>How a material's colour mixes with what is already drawn, and whether it writes depth.</summary>
public readonly record struct BlendSettings(BlendFactor Source, BlendFactor Destination, bool WritesDepth)
{
    public static BlendSettings Opaque => new(BlendFactor.One, BlendFactor.Zero, true);

    public static BlendSettings AlphaBlend => new(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false);
}
