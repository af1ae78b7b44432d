namespace Bookglass.Kits.Demo;

/// <summary>Which model a demo page stands up: none, the house or the cottage from a ZIP archive, the bird from an asset bundle, the rocking boat as glTF in a ZIP archive.</summary>
internal enum DemoModelKind
{
    None,
    House,
    Cottage,
    Bird,
    Boat,
}
