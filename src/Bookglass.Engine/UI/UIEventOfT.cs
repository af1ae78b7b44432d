namespace Bookglass.Engine.UI;

/// <summary>An event whose callbacks take the new value, such as a slider's value change.</summary>
public sealed class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value) => InvokeEach(listener => listener(value));

    protected override UIEventBase<Action<T>> CreateEmpty() => new UIEvent<T>();
}
