/*
 * Turns a material library into materials, in the order of their newmtl lines. Read splits each
 * line and hands those with a known keyword to Act, which gets the material being filled and
 * returns the one for the next line. A material joins the list only when the next newmtl line or
 * the end of input closes it, so a statement applies to the newmtl above it. Texture statements go
 * through LookUpTexture, which uses OBJLoader's file search. ObjLoadState calls Read while
 * handling a mtllib line, so a failure here fails that line.
 */
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Graphics.Loading;
using Bookglass.Engine.Logging;

namespace Bookglass.Obj.objloader;

/// <summary>Reads a material library into engine materials; main thread, since it makes materials and textures.</summary>
internal static class MtlReader
{
    public static Material[] Read(string fn, string shaderName)
    {
        var baseFileName = Path.GetFileNameWithoutExtension(fn);
        // The separator at the end is needed because the file search joins folder, search entry
        // and reference as plain text. With the default entries, wood.png named in chair.mtl is
        // tried beside the library, then in chair_Textures.
        var mtlFileDirectory = Path.GetDirectoryName(Path.GetFullPath(fn)) + Path.DirectorySeparatorChar;
        var materials = new List<Material>();
        var tokens = new LineTokens();
        Material? current = null;

        // streamed from a lent buffer: a library is read once per load and its lines are not kept
        using var reader = new Utf8LineReader(fn);
        for (var row = 1; reader.TryReadLine(out var offset, out var length); row++)
        {
            tokens.Split(reader.Buffer, offset, length);
            var keyword = MtlKeywords.Of(tokens[0]);
            if (keyword == MtlKeyword.None)
            {
                continue;
            }

            try
            {
                current = Act(keyword, tokens, current, materials, shaderName, mtlFileDirectory, baseFileName);
            }
            catch (Exception ex)
            {
                // The row counts skipped lines too, so it matches the file. One failing line ends
                // the whole read, and the materials made before it are not returned.
                throw new InvalidDataException("subrow(" + row + MtlKeywords.Marker(keyword) + ex.Message, ex);
            }
        }

        // No newmtl line follows the last material, so it is added here; a library without any
        // newmtl gives an empty array.
        if (current is not null)
        {
            materials.Add(current);
        }

        return [.. materials];
    }

    private static Material? Act(MtlKeyword keyword, LineTokens tokens, Material? current, List<Material> materials, string shaderName, string mtlFileDirectory, string baseFileName)
    {
        switch (keyword)
        {
            case MtlKeyword.Newmtl:
                if (current is not null)
                {
                    materials.Add(current);
                }

                // Looked up at each newmtl line, so an unknown shader name fails at the first of
                // them and goes unnoticed in a library that has none.
                var shader = ShaderRegistry.Find(shaderName) ?? throw new InvalidOperationException("No shader is named \"" + shaderName + "\".");
                return new Material(shader) { Name = tokens.Arguments() };
            case MtlKeyword.Kd:
                Current(current).SetColor("_Color", TokenParsers.ParseColor(tokens, 1f));
                break;
            case MtlKeyword.Ks:
                Current(current).SetColor("_SpecColor", TokenParsers.ParseColor(tokens, 1f));
                break;
            case MtlKeyword.Ka:
                var emissive = Current(current);
                emissive.SetColor("_EmissionColor", TokenParsers.ParseColor(tokens, 0.05f));
                emissive.EnableKeyword("_EMISSION");
                break;
            case MtlKeyword.D:
                var alpha = ObjNumbers.ParseFloat(tokens[1]);
                // An alpha of 1 or more changes nothing and does not even ask for a material: "d
                // 1" above the first newmtl passes, while "d 0.5" there throws.
                if (alpha < 1f)
                {
                    MakeTransparent(Current(current), alpha);
                }

                break;
            case MtlKeyword.Ns:
                // Ns 250 becomes a glossiness of 0.25.
                Current(current).SetFloat("_Glossiness", ObjNumbers.ParseFloat(tokens[1]) / 1000f);
                break;
            case MtlKeyword.MapKd:
                LookUpTexture(tokens.Arguments(), current, "_MainTex", normalMap: false, mtlFileDirectory, baseFileName);
                break;
            case MtlKeyword.MapBump:
                LookUpTexture(tokens.Arguments(), current, "_BumpMap", normalMap: true, mtlFileDirectory, baseFileName);
                break;
            default:
                break;
        }

        return current;
    }

    private static Material Current(Material? current) =>
        current ?? throw new InvalidOperationException("There is no material yet: no newmtl line above this one.");

    /// <summary>
    /// Switches the material to blending as one set: colour alpha, blend factors, depth writing,
    /// keywords and queue. Of the three alpha keywords only _ALPHABLEND_ON is left enabled, so a
    /// change to one setting has to be checked against the rest.
    /// </summary>
    private static void MakeTransparent(Material material, float alpha)
    {
        material.SetColor("_Color", material.Color.WithAlpha(alpha));
        material.SetFloat("_Mode", 3f);
        material.SetInt("_SrcBlend", 5);
        material.SetInt("_DstBlend", 10);
        material.SetInt("_ZWrite", 0);
        material.DisableKeyword("_ALPHATEST_ON");
        material.EnableKeyword("_ALPHABLEND_ON");
        material.DisableKeyword("_ALPHAPREMULTIPLY_ON");
        material.RenderQueue = 3000;
    }

    private static void LookUpTexture(string data, Material? current, string property, bool normalMap, string mtlFileDirectory, string baseFileName)
    {
        // the search gives only a file that exists
        var fpth = OBJLoader.OBJGetFilePath(data, mtlFileDirectory, baseFileName);
        var exists = fpth is not null ? " file exist" : " not exist";
        Log.Info(normalMap
            ? "OBJ loading _BumpMap " + fpth + exists
            : "OBJ loading _MainTex\ndata: \"" + data + "\"\nmtlFileDirectory: \"" + mtlFileDirectory + "\"\nbaseFileName: \"" + baseFileName + "\"\nfpth: \"" + fpth + "\" " + exists);
        // A missing texture is no error: it is logged and the material stays as it was. This
        // return comes before the check for a current material, so a map line above the first
        // newmtl throws only when its file is found.
        if (fpth is null)
        {
            return;
        }

        var material = Current(current);
        material.SetTexture(property, TextureFileLoader.Load(fpth, normalMap));
        if (normalMap)
        {
            material.EnableKeyword("_NORMALMAP");
        }
    }
}
