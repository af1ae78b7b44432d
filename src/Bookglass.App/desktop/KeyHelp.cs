using Bookglass.App.scene;
using Bookglass.Engine.Input;
using Bookglass.Engine.Scene;

namespace Bookglass.App.desktop;

/// <summary>F1 shows or hides the panel of keys. Main thread.</summary>
public sealed class KeyHelp : Component
{
    /// <summary>The viewer's keys and what they do, in the order the panel lists them.</summary>
    public static readonly IReadOnlyList<(string Keys, string Does)> Keys =
    [
        ("F1", "эта справка / these keys"),
        ("Двойной щелчок", "видео на весь экран / full-screen video"),
        ("Ctrl+V, перетащить", "открыть книгу по адресу / open a book"),
        ("Мышь, стрелки, WASD", "двигать камеру над столом / move the desk camera"),
        ("Колесо, + −", "ближе, дальше / zoom"),
        ("ПКМ, Shift+ЛКМ", "повернуть модель / turn a model"),
        ("Колесо на модели", "размер модели / model size"),
        ("СКМ, Backspace", "вернуть модель / put it back"),
        ("PgDn N, PgUp P", "листать страницы / turn the pages"),
        ("Home R", "вид с начала / starting view"),
        ("Tab", "отладка / debug overlay"),
        ("F11", "полный экран окна / full-screen window"),
        ("Ctrl+Q, Esc", "выход / quit"),
    ];

    /// <summary>The panel; set by the builder.</summary>
    public Engine.Scene.GameObject? Panel;

    /// <summary>Per-frame step, main thread.</summary>
    protected override void Update()
    {
        if (World.Input.GetKeyDown(Key.F1))
        {
            var panel = SceneField.Require(Panel, this, nameof(Panel));
            panel.SetActive(!panel.ActiveSelf);
        }
    }
}
