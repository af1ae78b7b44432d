namespace Bookglass.Engine.UI;

/// <summary>An event whose callbacks take no arguments, such as a button's click.</summary>
public sealed class UIEvent : UIEventBase<Action>
{
    public void Invoke() => InvokeEach(static listener => listener());

    protected override UIEventBase<Action> CreateEmpty() => new UIEvent();
}
