using Engine;

namespace Zandrel.DeveloperMenu.Domain;

/// <summary>
/// The objects pages show, by page id, held weakly: the menu never keeps a context alive, and a destroyed
/// engine object reads as gone.
/// </summary>
internal sealed class ActiveContextTracker
{
    private readonly Dictionary<string, WeakObjectReference> contextDatabase;

    public ActiveContextTracker()
    {
        contextDatabase = [];
    }

    /// <summary>The tracker of the current menu; every <see cref="DeveloperMenu.Initialize"/> makes a new one.</summary>
    internal static ActiveContextTracker? Instance { get; set; }

    public object? GetContext(string id) =>
        contextDatabase.TryGetValue(id, out var reference) ? reference.Target : null;

    public void Register(string id, object context) => contextDatabase[id] = new WeakObjectReference(context);

    public void Unregister(string id) => contextDatabase.Remove(id);

    public void RemoveAllContexts() => contextDatabase.Clear();
}
