using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;

namespace Bookglass.Engine.UI;

/// <summary>
/// A list of callbacks bound to a control. Invoking calls them in the order added; one that throws is
/// logged as an error and the others still run. A template copy gives the copy its own list, with
/// callbacks on objects inside the copied tree pointed at their counterparts. Main thread.
/// </summary>
public abstract class UIEventBase<TDelegate> : IDeepCopyable
    where TDelegate : Delegate
{
    private readonly List<TDelegate> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes the last binding equal to the callback, if any.</summary>
    public void RemoveListener(TDelegate listener)
    {
        var index = listeners.FindLastIndex(l => l.Equals(listener));
        if (index >= 0)
        {
            listeners.RemoveAt(index);
        }
    }

    public void RemoveAllListeners() => listeners.Clear();

    public object CopyWith(Func<object?, object?> remap)
    {
        var copy = CreateEmpty();
        foreach (var listener in listeners)
        {
            copy.listeners.Add((TDelegate)ObjectCopier.Rebind(listener, remap)!);
        }

        return copy;
    }

    protected abstract UIEventBase<TDelegate> CreateEmpty();

    protected void InvokeEach(Action<TDelegate> call)
    {
        // a callback may add or remove bindings; this round calls those bound when it began
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                call(listener);
            }
            catch (Exception ex)
            {
                Log.Error(ex.Message);
            }
        }
    }
}
