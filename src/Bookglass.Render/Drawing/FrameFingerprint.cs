/*
 * Feeds camera, video, mesh and canvas state into one running HashCode, which the Add helpers take
 * by ref so that each continues the same value. Of calls them in a fixed sequence, and since
 * HashCode depends on order, a change in enumeration or drawing order changes the number too.
 * Meshes, textures and graphics go in by object identity, with a Version beside it for meshes and
 * textures, because an edit in place leaves the identity as it was. HashCode is seeded per
 * process, so numbers compare only within one run.
 */
using System.Runtime.CompilerServices;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Media;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;
using Bookglass.Render.Gpu;

namespace Bookglass.Render.Drawing;

/// <summary>
/// What a frame of the world would show, folded into one number: while it stays the same, drawing again gives
/// the same pixels. It takes in every camera (its place, projection, background colour and picture with the
/// picture's version), every video picture drawn over a camera, every mesh (its place, its mesh's version,
/// its materials as the surface program sees them and their pictures' versions) and every canvas element (its
/// corners, colour, masks, picture and text). Main thread, after the world's frame.
/// </summary>
internal static class FrameFingerprint
{
    public static int Of(World world, UISystem ui, TextureCache textures, int width, int height)
    {
        var hash = new HashCode();
        hash.Add(width);
        hash.Add(height);
        // The same filter and ascending depth as SceneRenderer.Render, so two cameras that swap
        // places are folded in the other order.
        foreach (var camera in world.FindAllComponents<Camera>().Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth))
        {
            hash.Add(camera.Depth);
            hash.Add(camera.BackgroundColor);
            hash.Add(camera.WorldToCameraMatrix);
            // The cast comes before the division: 1920 by 1080 gives 1.78, where whole numbers
            // would give 1.
            hash.Add(camera.GetProjectionMatrix((float)width / height));
            AddTexture(ref hash, camera.BackgroundTexture);
            if (camera.BackgroundTexture is { } background)
            {
                hash.Add(camera.BackgroundRect(background.Width, background.Height, width, height));
            }
        }

        foreach (var player in world.FindAllComponents<VideoPlayer>().Where(p => p.IsActiveAndEnabled))
        {
            hash.Add(player.RenderMode);
            hash.Add(player.TargetCamera is null ? 0 : RuntimeHelpers.GetHashCode(player.TargetCamera));
            hash.Add(player.TargetCameraAlpha);
            // DrawVideoPlanes skips a player without a picture, so this flag decides what shows
            // even while the Picture object stays the same.
            hash.Add(player.HasPicture);
            AddTexture(ref hash, player.Picture);
        }

        foreach (var renderer in world.FindAllComponents<MeshRenderer>().Where(r => r.IsActiveAndEnabled))
        {
            AddMesh(ref hash, renderer, textures);
        }

        foreach (var canvas in ui.WorldCanvases())
        {
            // The canvas's own position sets its depth among the transparent items, which its
            // elements' matrices do not reveal.
            hash.Add(canvas.Transform.LocalToWorldMatrix);
            foreach (var item in ui.DrawItems(canvas))
            {
                AddElement(ref hash, item);
            }
        }

        foreach (var item in ui.ScreenDrawItems())
        {
            AddElement(ref hash, item);
        }

        return hash.ToHashCode();
    }

    private static void AddMesh(ref HashCode hash, MeshRenderer renderer, TextureCache textures)
    {
        // A missing MeshFilter and a filter without a mesh both end as null, and both add zeros.
        var mesh = renderer.GameObject.GetComponent<MeshFilter>()?.Mesh;
        hash.Add(mesh is null ? 0 : RuntimeHelpers.GetHashCode(mesh));
        hash.Add(mesh?.Version);
        hash.Add(renderer.Transform.LocalToWorldMatrix);
        foreach (var material in renderer.Materials)
        {
            if (material is null)
            {
                // An empty slot still counts, so a material that moves from the first slot to the
                // second changes the number.
                hash.Add(0);
                continue;
            }

            hash.Add(material.RenderQueue);
            hash.Add(material.Blend);
            // The settings hash by value, GPU texture ids included; a null result adds 0, so a
            // released main texture that is written again changes the number.
            hash.Add(SurfaceResolver.Resolve(material, textures));
            // The resolved settings hold texture ids and sizes but no version, so pixels rewritten
            // in place are noticed only through these three calls.
            AddTexture(ref hash, material.MainTexture);
            AddTexture(ref hash, material.GetTexture(Material.EmissionMapProperty));
            AddTexture(ref hash, material.NormalMap);
        }
    }

    private static void AddElement(ref HashCode hash, UIDrawItem item)
    {
        hash.Add(RuntimeHelpers.GetHashCode(item.Graphic));
        hash.Add(item.Color);
        hash.Add(item.ScreenClip);
        hash.Add(item.UnitScale);
        // CanvasPainter multiplies the font size by this to choose the glyph face for screen
        // texts.
        hash.Add(item.Canvas.ScaleFactor);
        foreach (var corner in item.Corners)
        {
            hash.Add(corner);
        }

        foreach (var mask in item.Masks)
        {
            hash.Add(mask.Rect);
            hash.Add(mask.LocalToWorldMatrix);
        }

        var rect = item.Graphic.RectTransform;
        hash.Add(rect.Rect);
        hash.Add(rect.LocalToWorldMatrix);
        // Other kinds of graphic need no case: CanvasPainter fills them as a plain rectangle,
        // which the colour, rectangle and matrix above already describe.
        switch (item.Graphic)
        {
            case Engine.UI.Text text:
                hash.Add(text.Content);
                hash.Add(text.FontName);
                hash.Add(text.Bold);
                hash.Add(text.FontSize);
                hash.Add(text.LineSpacing);
                hash.Add(text.Alignment);
                hash.Add(text.Wrap);
                break;
            case RawImage raw:
                AddTexture(ref hash, raw.Texture);
                hash.Add(raw.UvRect);
                break;
            case Image image:
                AddTexture(ref hash, image.Sprite);
                hash.Add(image.PreserveAspect);
                break;
        }
    }

    private static void AddTexture(ref HashCode hash, Texture? texture)
    {
        hash.Add(texture is null ? 0 : RuntimeHelpers.GetHashCode(texture));
        hash.Add(texture?.Version);
        hash.Add(texture?.Width);
        hash.Add(texture?.Height);
        // Wrap and filter mode change how the same pixels are sampled, so they count beside the
        // version.
        hash.Add(texture?.WrapMode);
        hash.Add(texture?.FilterMode);
    }
}
