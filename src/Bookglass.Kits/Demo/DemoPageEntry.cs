using Bookglass.Kits.Demo.Art;

namespace Bookglass.Kits.Demo;

/// <summary>
/// One page of the demo book: its number and item name, its title and story in English and Russian, the
/// scene it shows, and its content: a clip with its tune, a model, a link. A page without content carries
/// no info text either.
/// </summary>
internal sealed record DemoPageEntry(int Number, string Name, string Title, string TitleRu, Scene Scene, string StoryRu, string Story, Tune? Clip, DemoModelKind Model, string? Link, bool Content = true)
{
    /// <summary>The info panel's text: the title in both languages, then the story in both.</summary>
    public string InfoText => Content ? TitleRu + " / " + Title + "~" + StoryRu + " " + Story : string.Empty;
}
