namespace Lumivane.Engine.UI;

/// <summary>The actions a button runs when clicked, in the order added.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> _actions = new();

    public int Count => _actions.Count;
    public void AddListener(Action action) => _actions.Add(action);
    public void RemoveListener(Action action) => _actions.Remove(action);
    public void RemoveAllListeners() => _actions.Clear();

    public void Invoke()
    {
        // A click may rebuild the screen (and the button with it); run the list as it was.
        int n = _actions.Count;
        if (n == 1) { _actions[0](); return; }
        var copy = _actions.ToArray();
        foreach (var a in copy) a();
    }
}
