using System.Collections.Frozen;

namespace Zorv.Service.Methods;

/// <summary>The handlers by method name. Filled once before the service starts listening, read without locks after.</summary>
public sealed class MethodTable
{
    private readonly Dictionary<string, Entry> building = new(StringComparer.Ordinal);
    private FrozenDictionary<string, Entry>? entries;

    /// <summary>Adds a handler; quests of a method that needs a login are refused before "auth" succeeded.</summary>
    public void Add(string method, MethodHandler handler, bool needsLogin = true)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(handler);
        if (entries != null)
        {
            throw new InvalidOperationException("The method table is fixed once the service runs.");
        }
        if (!building.TryAdd(method, new Entry(handler, needsLogin)))
        {
            throw new ArgumentException("Method \"" + method + "\" has a handler already.", nameof(method));
        }
    }

    public bool Contains(string method) => (entries ?? (IReadOnlyDictionary<string, Entry>)building).ContainsKey(method);

    internal void Freeze() => entries = building.ToFrozenDictionary(StringComparer.Ordinal);

    internal bool TryFind(string method, out Entry entry) => entries!.TryGetValue(method, out entry);

    internal readonly record struct Entry(MethodHandler Handler, bool NeedsLogin);
}
