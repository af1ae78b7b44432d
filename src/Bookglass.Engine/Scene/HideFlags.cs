namespace Bookglass.Engine.Scene;

/// <summary>How an author tool shows a component; the running scene ignores them.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSave = 4,
    NotEditable = 8,
}
