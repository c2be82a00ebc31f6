namespace Breachline.Engine.UI;

/// <summary>
/// A list of listeners a widget calls (a button's click, a slider's change). Each listener runs guarded: one that
/// throws is logged with the widget's object and the rest still run. Adding or removing during a call takes effect
/// from the next call.
/// </summary>
public sealed class UiEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var a = new Action[_listeners.Length + 1];
        _listeners.CopyTo(a, 0);
        a[^1] = listener;
        _listeners = a;
    }

    public void RemoveListener(Action listener)
    {
        var i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var a = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, a, 0, i);
        Array.Copy(_listeners, i + 1, a, i, a.Length - i);
        _listeners = a;
    }

    public void RemoveAllListeners() => _listeners = [];

    internal void Invoke(Behaviour owner, string hook)
    {
        var list = _listeners;
        for (var i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception e) { owner.Engine.ReportException(owner, hook, e); }
        }
    }
}

/// <summary>A <see cref="UiEvent"/> whose listeners receive a value (the new toggle state, slider value, entry index).</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var a = new Action<T>[_listeners.Length + 1];
        _listeners.CopyTo(a, 0);
        a[^1] = listener;
        _listeners = a;
    }

    public void RemoveListener(Action<T> listener)
    {
        var i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var a = new Action<T>[_listeners.Length - 1];
        Array.Copy(_listeners, 0, a, 0, i);
        Array.Copy(_listeners, i + 1, a, i, a.Length - i);
        _listeners = a;
    }

    public void RemoveAllListeners() => _listeners = [];

    internal void Invoke(Behaviour owner, string hook, T value)
    {
        var list = _listeners;
        for (var i = 0; i < list.Length; i++)
        {
            try { list[i](value); }
            catch (Exception e) { owner.Engine.ReportException(owner, hook, e); }
        }
    }
}
