namespace Bookglass.Engine.Scene;

/// <summary>
/// Names a component type that must sit beside this one: adding this component first adds the required
/// one when the object lacks it (a transform type replaces the plain transform).
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public RequireComponentAttribute(Type required)
    {
        Required = required;
    }

    public Type Required { get; }
}
