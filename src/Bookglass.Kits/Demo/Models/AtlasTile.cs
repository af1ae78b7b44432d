namespace Bookglass.Kits.Demo.Models;

/// <summary>The tiles of the models' one texture, four across and four down.</summary>
internal enum AtlasTile
{
    Bricks,
    RoofTiles,
    Wood,
    Glass,
    Grass,
    Stone,
    Brass,
    Feathers,
    Plaster,
    Path,
    Flowers,
    Enamel,
}
