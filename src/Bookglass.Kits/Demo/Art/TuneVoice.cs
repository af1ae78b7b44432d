namespace Bookglass.Kits.Demo.Art;

/// <summary>How a tune's notes sound: a soft flute, or a bell like a music box's comb.</summary>
internal enum TuneVoice
{
    Flute,
    Bell,
}
