namespace Bookglass.Kits.Demo.Art;

/// <summary>What plays under a tune: wheels on rails, crickets, a breeze.</summary>
internal enum TuneAmbience
{
    Rails,
    Crickets,
    Breeze,
}
