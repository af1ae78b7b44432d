using Bookglass.Engine.Scene;
using Bookglass.Kits.Importing;

namespace Bookglass.Kits.Gltf;

/// <summary>One glTF import under way or ended; see <see cref="ModelImport"/>. Once built, what the model holds.</summary>
public sealed class GltfImport : ModelImport
{
    internal GltfImport(string filePath, GameObject model)
        : base(filePath, model)
    {
    }

    /// <summary>The model as read, once the worker is done; null before, or when it failed.</summary>
    public GltfModel? Read { get; internal set; }
}
