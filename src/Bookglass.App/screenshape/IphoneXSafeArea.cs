using Bookglass.Engine.Graphics;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.screenshape;

/// <summary>
/// A spacer of a layout that makes room for a notch or a home indicator: on a tall portrait screen of the
/// 1125 × 2436 proportion it takes a fixed share of the canvas height and the spacer's colour; on any
/// other screen it is left alone. It follows the screen only at its first frame and when its colour is
/// written. Main thread.
/// </summary>
public class IphoneXSafeArea : Component
{
    /// <summary>The spacer's colour.</summary>
    public Color _color = Color.White;

    private RectTransform? _rect;

    private Graphic? _graphic;

    private LayoutElement? _layoutElement;

    /// <summary>The spacer's colour; writing it resizes the spacer.</summary>
    public virtual Color color
    {
        get => _color;
        set
        {
            _color = value;
            resize();
        }
    }

    /// <summary>The object's UI rectangle; without one the component logs an error and removes itself.</summary>
    protected virtual RectTransform? rect
    {
        get
        {
            if (_rect is null)
            {
                _rect = GetComponent<RectTransform>();
                if (_rect is null)
                {
                    Log.Error("IphoneXHomeBtArea requires a RectTransform component. Destroy()");
                    World.Destroy(this);
                }
            }

            return _rect;
        }
    }

    /// <summary>Any graphic on the object, or an image added for the purpose.</summary>
    protected virtual Graphic graphic => _graphic ??= GetComponent<Graphic>() ?? AddHidden<Image>();

    /// <summary>The object's layout element, added when missing.</summary>
    protected virtual LayoutElement layoutElement => _layoutElement ??= GetComponent<LayoutElement>() ?? AddHidden<LayoutElement>();

    /// <summary>First-frame step.</summary>
    protected override void Start() => resize();

    protected virtual float getAspectThreshold() => 0.01f;

    /// <summary>The nearest float to 1125 ÷ 2436.</summary>
    protected virtual float getIphoneXAspectRatio() => 0.46182266f;

    /// <summary>The spacer's share of the canvas height: the nearest float to 102 ÷ 2436.</summary>
    protected virtual float getTargetAreaNormolizedValue() => 0.04187192f;

    /// <summary>Gives the spacer its share of the canvas height and its colour, on the tall screens only.</summary>
    protected virtual void resize()
    {
        // no delayed resize is ever scheduled by this component, so there is none to cancel
        var aspect = (float)World.Screen.Width / World.Screen.Height;
        if (!(MathF.Abs(getIphoneXAspectRatio() - aspect) < getAspectThreshold()))
        {
            return;
        }

        var own = rect;
        if (own is null || own.GetComponentInParent<Canvas>(includeInactive: true) is not { } canvas)
        {
            return;
        }

        var height = canvas.RectTransform.SizeDelta.Y;
        var share = getTargetAreaNormolizedValue();
        graphic.Color = color;
        layoutElement.PreferredHeight = height * share;
        layoutElement.HideFlags = HideFlags.None;
    }

    private T AddHidden<T>()
        where T : Component, new()
    {
        var added = GameObject.AddComponent<T>();
        added.HideFlags |= HideFlags.HideInInspector;
        return added;
    }
}
