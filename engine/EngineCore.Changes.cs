namespace Zorv.Engine;

public sealed partial class EngineCore
{
    // What changed since a host last took the changes: each transform and renderer at most once.
    private readonly List<Transform> moved = [];
    private readonly List<Renderer> revalued = [];

    // Nothing is listed until a host first takes the changes: an engine without one keeps no lists.
    private bool trackingChanges;

    /// <summary>
    /// Hands over the transforms whose local values or parent changed and the renderers whose own
    /// values changed since the last call, each once, and starts new lists. A host that keeps what
    /// it drew (world matrices, instance values) then looks only at what moved or changed; a moved
    /// transform also moves everything below it. Meant for the one host that draws the scene; the
    /// lists are kept from its first call on (the first call hands over nothing).
    /// </summary>
    public void TakeChanges(List<Transform> movedInto, List<Renderer> revaluedInto)
    {
        ArgumentNullException.ThrowIfNull(movedInto);
        ArgumentNullException.ThrowIfNull(revaluedInto);
        trackingChanges = true;
        // A new stamp un-lists everything at once, with no pass over what was listed.
        ChangeStamp++;
        movedInto.AddRange(moved);
        revaluedInto.AddRange(revalued);
        moved.Clear();
        revalued.Clear();
    }

    /// <summary>Moves at each take: a transform or renderer listed under an older stamp is not listed now.</summary>
    internal int ChangeStamp { get; private set; } = 1;

    /// <summary>Gives each transform its <see cref="Transform.Id"/>.</summary>
    internal int NextTransformId() => transformIds++;

    private int transformIds;

    /// <summary>Whether transforms and renderers should list their changes.</summary>
    internal bool TrackingChanges => trackingChanges;

    internal void Moved(Transform transform) => moved.Add(transform);

    internal void Revalued(Renderer renderer) => revalued.Add(renderer);
}
