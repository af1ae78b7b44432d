using Bookglass.Engine.Scene;

namespace Bookglass.Kits.Importing;

/// <summary>One OBJ import under way or ended; see <see cref="ModelImport"/>.</summary>
public sealed class ObjImport : ModelImport
{
    internal ObjImport(string filePath, GameObject model)
        : base(filePath, model)
    {
    }
}
