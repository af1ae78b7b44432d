namespace Bookglass.Kits.Demo;

/// <summary>What <see cref="DemoBook.Write"/> made: the manifest's address, the cover and the pages, in book order.</summary>
public sealed record DemoBookContents(Uri ManifestAddress, string CoverPath, IReadOnlyList<DemoPage> Pages);
