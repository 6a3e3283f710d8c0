namespace Zorv.Engine;

/// <summary>
/// Draws a mesh with a shared material. Its own material values override the material's floats
/// for this renderer alone, so that one material serves many objects that each show their own state.
/// </summary>
public sealed class Renderer : Component
{
    private readonly MaterialValues overrides = new();
    private bool visible = true;

    private Material? sharedMaterial;
    private Mesh? mesh;

    /// <summary>The material drawn with; a change moves the engine's <see cref="EngineCore.SceneVersion"/>.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            sharedMaterial = value;
            Engine.HierarchyChanged();
        }
    }

    /// <summary>The mesh drawn; a change moves the engine's <see cref="EngineCore.SceneVersion"/>.</summary>
    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            mesh = value;
            Engine.HierarchyChanged();
        }
    }

    /// <summary>
    /// Fills the set with this renderer's values as the shader sees them: its own values over the
    /// shared material's.
    /// </summary>
    public void ReadValues(MaterialValues into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.CopyFrom(overrides);
        if (SharedMaterial is not null)
        {
            into.AddMissing(SharedMaterial.Floats);
        }
    }

    /// <summary>Makes the set this renderer's own values, replacing those it had.</summary>
    public void ApplyValues(MaterialValues values)
    {
        ArgumentNullException.ThrowIfNull(values);
        overrides.CopyFrom(values);
        Revalued();
    }

    /// <summary>
    /// Sets one of this renderer's own values, leaving the others as they are: a player that changes
    /// one value each frame copies no set.
    /// </summary>
    public void SetFloat(string name, float value)
    {
        overrides.SetFloat(name, value);
        Revalued();
    }

    /// <summary>
    /// Whether the host drew this renderer in its last frame (true until a host says otherwise).
    /// A change is told to the scene object's <see cref="SceneObject.VisibilityChanged"/> at once,
    /// so work that only matters while something is drawn can start before it is drawn.
    /// </summary>
    public bool Visible
    {
        get => visible;
        set
        {
            if (visible == value)
            {
                return;
            }
            visible = value;
            SceneObject.TellVisibility();
        }
    }

    /// <summary>The value the shader sees for this renderer: its own, else the material's, else 0.</summary>
    public float GetFloat(string name) =>
        overrides.TryGetFloat(name, out float value) ? value : SharedMaterial?.GetFloat(name) ?? 0f;

    /// <summary>This renderer's own values (for hosts that upload them per draw or per instance).</summary>
    public MaterialValues OwnValues => overrides;

    /// <summary>Grows at each <see cref="ApplyValues"/> and <see cref="SetFloat"/>, so a host can tell when to upload again.</summary>
    public long ValuesVersion { get; private set; }

    // The engine's change stamp when the renderer was last listed as changed.
    private int listedAt;

    private void Revalued()
    {
        ValuesVersion++;
        if (!IsAlive)
        {
            return;
        }
        EngineCore engine = Engine;
        if (listedAt != engine.ChangeStamp && engine.TrackingChanges)
        {
            listedAt = engine.ChangeStamp;
            engine.Revalued(this);
        }
    }
}
