using Bookglass.Engine.Scene;

namespace Bookglass.App.scene;

/// <summary>Reads a field that the scene must set, failing with the component's and the field's names.</summary>
public static class SceneField
{
    public static T Require<T>(T? value, Component owner, string field)
        where T : class =>
        value ?? throw new InvalidOperationException(owner.GetType().Name + "." + field + " is not set in the scene.");
}
