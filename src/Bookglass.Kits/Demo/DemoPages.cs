/*
 * Supplies the fixed table from which DemoBook.Write draws the pictures, encodes the clips, writes
 * the models and fills the manifest. The list is built once, when the class is first used, so
 * every reader shares the same entries and Scene objects. List order becomes manifest order and,
 * through DemoDesk, the side of the open book: index 0 lies left, index 1 right.
 */
using Bookglass.Kits.Demo.Art;

namespace Bookglass.Kits.Demo;

/// <summary>The demo book's pages in book order: their words in Russian and English, their scene and what each shows.</summary>
internal static class DemoPages
{
    /// <summary>
    /// Name must be unique, since it forms the picture and clip paths (page1 gives pages/page1.png
    /// and media/page1.mp4) and the clip's cache entry, and these are written in parallel. Titles
    /// are passed English first but stories Russian first; all are strings, so a swap still
    /// compiles. A null Clip or Link, or a Model of None, becomes an empty manifest value. Content:
    /// false empties only the info text, so page5 still gets its boat model.
    /// </summary>
    public static readonly IReadOnlyList<DemoPageEntry> All =
    [
        new(1, "page1", "Night Train", "Ночной поезд", new NightTrainScene(),
            "Поезд идёт сквозь ночь по старому мосту, и в каждом окне горит свет.",
            "The night train crosses the old bridge, and every window is aglow.",
            Clip: Tune.Journey, Model: DemoModelKind.None, Link: "https://en.wikipedia.org/wiki/Viaduct"),
        new(2, "page2", "The Little House", "Домик на холме", new LittleHouseScene(),
            "На холме стоит домик с красной крышей, и из трубы вьётся дымок.",
            "A little house with a red roof stands on the hill; smoke curls from its chimney.",
            Clip: null, Model: DemoModelKind.House, Link: "https://en.wikipedia.org/wiki/Cottage"),
        new(3, "page3", "Moon Garden", "Лунный сад", new MoonGardenScene(),
            "Ночью в саду распускаются серебряные цветы, и фонарики качаются на ветру.",
            "At night silver flowers open in the garden, and lanterns sway in the breeze.",
            Clip: Tune.MusicBox, Model: DemoModelKind.Cottage, Link: "https://en.wikipedia.org/wiki/Moon_gate"),
        new(4, "page4_bundle", "Clockwork Bird", "Заводная птица", new ClockworkBirdScene(),
            "Часовщик поворачивает ключик, и медная птица расправляет крылья.",
            "The clockmaker turns the little key, and the brass bird spreads its wings.",
            Clip: null, Model: DemoModelKind.Bird, Link: "https://en.wikipedia.org/wiki/Automaton"),
        new(5, "page5", "Quiet Harbour", "Тихая гавань", new HarbourScene(),
            "Маяк светит лодкам, что спят у причала до самого утра.",
            "The lighthouse keeps watch over the boats asleep at the quay until morning.",
            Clip: null, Model: DemoModelKind.Boat, Link: null, Content: false),
        new(6, "page6", "Paper Lanterns", "Бумажные фонарики", new LanternsScene(),
            "В праздничную ночь над крышами старой улицы поднимаются фонарики.",
            "On the festival night, paper lanterns rise over the roofs of the old street.",
            Clip: Tune.Festival, Model: DemoModelKind.None, Link: "https://en.wikipedia.org/wiki/Sky_lantern"),
    ];
}
