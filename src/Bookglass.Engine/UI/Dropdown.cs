using System.Numerics;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;

namespace Bookglass.Engine.UI;

/// <summary>
/// A choice among <see cref="Options"/>: the selected index is <see cref="Value"/>, shown in
/// <see cref="CaptionText"/>. A click opens a list of the options over the canvas, one button each; a click
/// on one selects it and closes the list, a click anywhere else closes it alone.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>The name of the open list's object, a child of the root canvas.</summary>
    public const string ListName = "Dropdown List";

    private int value;

    [NonSerialized]
    private GameObject? list;

    [NonSerialized]
    private GameObject? blocker;

    public List<DropdownOption> Options { get; } = [];

    public Text? CaptionText { get; set; }

    /// <summary>The selected option's index, clamped to the options; a change shows it and raises <see cref="OnValueChanged"/>.</summary>
    public int Value
    {
        get => value;
        set
        {
            var before = this.value;
            SetValueWithoutNotify(value);
            if (this.value != before)
            {
                OnValueChanged.Invoke(this.value);
            }
        }
    }

    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>Whether the list of options is open.</summary>
    public bool IsExpanded => list is { IsDestroyed: false };

    public void SetValueWithoutNotify(int newValue)
    {
        value = Options.Count == 0 ? 0 : Math.Clamp(newValue, 0, Options.Count - 1);
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> labels) => Options.AddRange(labels.Select(l => new DropdownOption(l)));

    public void ClearOptions()
    {
        Options.Clear();
        SetValueWithoutNotify(0);
    }

    /// <summary>Writes the selected option's label into the caption.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText is not null)
        {
            CaptionText.Content = Options.Count == 0 ? string.Empty : Options[value].Text;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }

        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    /// <summary>Opens the list right below the dropdown, on top of everything else in its canvas.</summary>
    public void Show()
    {
        if (IsExpanded || GameObject.GetComponentInParent<Canvas>() is not { } canvas)
        {
            return;
        }

        var root = canvas.RootCanvas.RectTransform;
        var corners = RectTransform.GetWorldCorners();
        var scale = RectTransform.LossyScale.X / root.LossyScale.X;
        var itemSize = RectTransform.Rect.Size * scale;
        blocker = MakeBlocker(root);
        list = new GameObject(ListName, root);
        var listRect = list.AddComponent<RectTransform>();
        listRect.Pivot = new Vector2(0f, 1f);
        listRect.SizeDelta = new Vector2(itemSize.X, itemSize.Y * Options.Count);
        listRect.LocalPosition = root.InverseTransformPoint(corners[0]);
        list.AddComponent<Image>().Color = new Color(0.95f, 0.95f, 0.95f);
        for (var i = 0; i < Options.Count; i++)
        {
            AddItem(listRect, i, itemSize);
        }
    }

    public void Hide()
    {
        foreach (var part in new[] { list, blocker })
        {
            if (part is not null)
            {
                World.Destroy(part);
            }
        }

        list = blocker = null;
    }

    /// <summary>Disable step (main thread): closes the list.</summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    /// <summary>A clear cover over the whole canvas under the list: a click beside the list closes it and reaches nothing else.</summary>
    private GameObject MakeBlocker(RectTransform root)
    {
        var cover = new GameObject("Blocker", root);
        var rect = cover.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        cover.AddComponent<Image>().Color = Color.Clear;
        cover.AddComponent<Button>().OnClick.AddListener(Hide);
        return cover;
    }

    private void AddItem(RectTransform listRect, int index, Vector2 itemSize)
    {
        var item = new GameObject("Item " + index + ": " + Options[index].Text, listRect);
        var itemRect = item.AddComponent<RectTransform>();
        itemRect.AnchorMin = new Vector2(0f, 1f);
        itemRect.AnchorMax = new Vector2(0f, 1f);
        itemRect.Pivot = new Vector2(0f, 1f);
        itemRect.SizeDelta = itemSize;
        itemRect.AnchoredPosition = new Vector2(0f, -itemSize.Y * index);
        var background = item.AddComponent<Image>();
        background.Color = index == value ? new Color(0.8f, 0.85f, 1f) : Color.White;
        var button = item.AddComponent<Button>();
        button.TargetGraphic = background;
        button.OnClick.AddListener(() =>
        {
            Value = index;
            Hide();
        });
        var label = new GameObject("Label", itemRect);
        var labelRect = label.AddComponent<RectTransform>();
        labelRect.AnchorMin = Vector2.Zero;
        labelRect.AnchorMax = Vector2.One;
        labelRect.SizeDelta = new Vector2(-20f, 0f);
        var text = label.AddComponent<Text>();
        text.Content = Options[index].Text;
        text.Color = Color.Black;
        text.Alignment = TextAnchor.MiddleLeft;
        text.FontSize = CaptionText?.FontSize ?? 14;
        text.RaycastTarget = false;
    }
}
