using System.Globalization;
using System.Numerics;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;

namespace Bookglass.Checking;

/// <summary>
/// How large a model stands on its page, in page widths: the page is one unit wide in the marker's space,
/// x across it, y up it and z into the paper, so the footprint is the model's box across x and y, its
/// height the box along z, and its base the height of its lowest point over the paper (below it when
/// negative).
/// </summary>
public sealed record ModelSize(float Width, float Depth, float Height, float Base)
{
    /// <summary>Past this many page widths, across, up the page or high, the model covers its page and those beside it.</summary>
    public const float TooLarge = 1.5f;

    /// <summary>Below this share of the page's width, across, up the page and high, the model is a speck on its page.</summary>
    public const float Speck = 0.25f;

    /// <summary>The box of every mesh under the root, in the space of the root's parent (the marker); null when it has no vertices.</summary>
    public static ModelSize? Measure(GameObject model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var toMarker = model.Transform.Parent?.WorldToLocalMatrix ?? Matrix4x4.Identity;
        var (low, high) = (new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));
        foreach (var filter in model.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            if (filter.Mesh is not { } mesh)
            {
                continue;
            }

            var matrix = filter.Transform.LocalToWorldMatrix * toMarker;
            foreach (var vertex in mesh.Vertices)
            {
                var point = Vector3.Transform(vertex, matrix);
                (low, high) = (Vector3.Min(low, point), Vector3.Max(high, point));
            }
        }

        if (!float.IsFinite(low.X) || !float.IsFinite(high.X))
        {
            return null;
        }

        // a thousandth of a page width is finer than any reader sees, and keeps the report's figures short
        var size = high - low;
        // plus zero, so that a base right on the paper reads 0 and not -0
        return new ModelSize(MathF.Round(size.X, 3), MathF.Round(size.Y, 3), MathF.Round(size.Z, 3), MathF.Round(-high.Z, 3) + 0f);
    }

    /// <summary>The finding on a page of the given height (in page widths; null when the marker could not be read).</summary>
    public (CheckLevel Level, string Text) Judge(float? pageHeight)
    {
        var rests = Base switch
        {
            > 0f => ", its base " + Figure(Base) + " page widths over the paper",
            < 0f => ", its base " + Figure(-Base) + " page widths under the paper",
            _ => ", its base on the paper",
        };
        var stands = "stands " + Figure(Height) + " page widths high on a footprint of " + Figure(Width) + " × " + Figure(Depth) + " page widths" + rests
            + (pageHeight is { } page ? " (the page is 1.00 × " + Figure(page) + ")" : string.Empty);
        var largest = Math.Max(Height, Math.Max(Width, Depth));
        if (largest > TooLarge)
        {
            return (CheckLevel.Warning, stands + ": past " + Figure(TooLarge) + " page widths it covers its page and hides the pages beside it; make its footprint about the page's width and its height at most " + Figure(TooLarge) + " page widths");
        }

        if (largest < Speck)
        {
            return (CheckLevel.Warning, stands + ": under " + Figure(Speck) + " page widths it is a speck on its page; make its footprint about the page's width");
        }

        return (CheckLevel.Ok, stands);
    }

    // two decimals, more only for what they would round to nothing
    private static string Figure(float value) => value.ToString(value >= 0.01f ? "0.00" : "0.####", CultureInfo.InvariantCulture);
}
