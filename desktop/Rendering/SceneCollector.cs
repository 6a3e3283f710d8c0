using System.Numerics;
using System.Runtime.InteropServices;
using Zorv.Desktop.Skinning;
using Zorv.Engine;

namespace Zorv.Desktop.Rendering;

/// <summary>
/// Gathers what to draw from the engine's scene each frame: every skinned renderer becomes one
/// instance carrying its material values, every other renderer an instance of its mesh. With a
/// view, renderers whose bounding sphere lies outside it are skipped, characters beyond the
/// record's level-of-detail distance go to the coarse mesh, and props that far away are left out.
/// </summary>
/// <remarks>
/// It walks the engine's renderer list, not a search of every component, and keeps what it learnt
/// about each renderer until the scene version moves. A renderer below another one's object (a prop
/// on a character's mount point) is looked at after it and skipped at once when that one is far:
/// a crowd seen from afar then costs one placement per character, not one per prop.
/// </remarks>
internal sealed class SceneCollector(HumanoidAssets assets)
{
    private const float PROP_RADIUS = 0.8f;

    private readonly List<InstanceData> characters = [];
    private readonly List<InstanceData> farCharacters = [];
    private readonly Dictionary<SkinnedMesh, List<InstanceData>> props = [];
    private readonly Dictionary<Renderer, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly float radius = assets.Animation.sphereRadius;
    private readonly Vector3 centre = assets.Animation.bounds.Center;
    private readonly float lodSquared = assets.Animation.lodDistances is [float d, ..] ? d * d : float.PositiveInfinity;
    // Renderers with no renderer above them, then those below one, each in creation order.
    private Entry[] owners = [];
    private Entry[] carried = [];
    private EngineCore? seenCore;
    private long seenVersion = -1;

    public ReadOnlySpan<InstanceData> Characters => CollectionsMarshal.AsSpan(characters);

    /// <summary>The characters to draw with the coarse mesh.</summary>
    public ReadOnlySpan<InstanceData> FarCharacters => CollectionsMarshal.AsSpan(farCharacters);

    public IReadOnlyDictionary<SkinnedMesh, List<InstanceData>> Props => props;

    /// <summary>Everything, culled and split by distance when a view is given.</summary>
    public void Collect(EngineCore core, ViewVolume? view = null)
    {
        characters.Clear();
        farCharacters.Clear();
        foreach (List<InstanceData> list in props.Values)
        {
            list.Clear();
        }
        if (!ReferenceEquals(core, seenCore) || core.SceneVersion != seenVersion)
        {
            Learn(core);
        }
        foreach (Entry e in owners)
        {
            Add(e, view);
        }
        foreach (Entry e in carried)
        {
            // A prop goes with its holder's level of detail: none of it is drawn far away.
            if (view is not null && e.Owner!.Far)
            {
                Show(e, false);
                continue;
            }
            Add(e, view);
        }
    }

    /// <summary>The renderer's values as the shader sees them: its own over the shared material's.</summary>
    public static InstanceData FromRenderer(Renderer r, in Matrix4x4 world) => new()
    {
        World = world,
        Anim = new Vector4(r.GetFloat(BaseAnimation.ANIM_START), r.GetFloat(BaseAnimation.ANIM_END), r.GetFloat(BaseAnimation.ANIM_OFF), r.GetFloat(BaseAnimation.SPEED)),
        OldAnim = new Vector4(r.GetFloat(BaseAnimation.OLD_ANIM_START), r.GetFloat(BaseAnimation.OLD_ANIM_END), r.GetFloat(BaseAnimation.OLD_ANIM_OFF), r.GetFloat(BaseAnimation.BLEND)),
        Extra = new Vector4(r.GetFloat(BaseAnimation.PAUSE), r.GetFloat(HumanoidAssets.TINT_R), r.GetFloat(HumanoidAssets.TINT_G), r.GetFloat(HumanoidAssets.TINT_B)),
    };

    private void Add(Entry e, ViewVolume? view)
    {
        e.Far = false;
        Renderer r = e.Renderer;
        if (!r.Enabled || !r.IsAlive || e.Drawn(r, assets) is not SkinnedMesh mesh)
        {
            Show(e, false);
            return;
        }
        bool skinned = e.Skinned;
        if (view is ViewVolume v && !skinned && !e.Shown && e.Owner is Entry holder)
        {
            // A prop not drawn lately was not placed either: its holder's sphere, widened by the
            // prop's, says whether it may show; showing it places it before its place is read.
            if (!v.Sees(holder.Centre, radius + PROP_RADIUS))
            {
                return;
            }
            Show(e, true);
        }
        Matrix4x4 world = r.Transform.LocalToWorld;
        bool far = false;
        if (view is ViewVolume seen)
        {
            Vector3 at = skinned ? Vector3.Transform(centre, world) : world.Translation;
            e.Centre = at;
            far = Vector3.DistanceSquared(at, seen.Eye) > lodSquared;
            e.Far = far;
            if (!seen.Sees(at, skinned ? radius : PROP_RADIUS))
            {
                Show(e, false);
                return;
            }
        }
        if (skinned)
        {
            InstanceData instance = e.Values(r);
            instance.World = world;
            (far ? farCharacters : characters).Add(instance);
        }
        else if (!far)
        {
            if (!props.TryGetValue(mesh, out List<InstanceData>? list))
            {
                props[mesh] = list = [];
            }
            list.Add(InstanceData.Placed(world));
        }
        Show(e, !far || skinned);
    }

    // Tells the renderer whether it is drawn, when that changes: work that only drawn things need
    // (placing mount points) follows it.
    private static void Show(Entry e, bool drawn)
    {
        if (e.Shown != drawn)
        {
            e.Shown = drawn;
            e.Renderer.Visible = drawn;
        }
    }

    // The renderer list or the hierarchy changed: who holds whom, learnt again; what each renderer's
    // entry keeps (its values) stays for the renderers that are still there.
    private void Learn(EngineCore core)
    {
        seenCore = core;
        seenVersion = core.SceneVersion;
        var kept = new Dictionary<Renderer, Entry>(entries, ReferenceEqualityComparer.Instance);
        entries.Clear();
        foreach (Renderer r in core.Renderers)
        {
            entries[r] = kept.GetValueOrDefault(r) ?? new Entry(r);
        }
        var top = new List<Entry>(entries.Count);
        var below = new List<Entry>();
        foreach (Renderer r in core.Renderers)
        {
            Entry e = entries[r];
            e.Owner = Holder(r);
            (e.Owner is null ? top : below).Add(e);
        }
        owners = [.. top];
        carried = [.. below];
    }

    // The nearest renderer above this one that has none above it itself.
    private Entry? Holder(Renderer r)
    {
        for (Transform? t = r.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Renderer>() is Renderer above && entries.TryGetValue(above, out Entry? holder))
            {
                return Holder(above) is null ? holder : null;
            }
        }
        return null;
    }

    /// <summary>What the collector keeps of one renderer between frames.</summary>
    private sealed class Entry(Renderer renderer)
    {
        private Mesh? mesh;
        private SkinnedMesh? drawn;
        private Material? material;
        private bool materialSeen;
        private long valuesVersion = -1;
        private InstanceData values;

        public Renderer Renderer { get; } = renderer;

        /// <summary>The renderer this one is carried by, none for one that stands alone.</summary>
        public Entry? Owner { get; set; }

        /// <summary>Set in this frame's pass when the renderer was beyond the level-of-detail distance.</summary>
        public bool Far { get; set; }

        public bool Skinned { get; private set; }

        /// <summary>Whether the renderer was last told it is drawn (renderers start as drawn).</summary>
        public bool Shown { get; set; } = true;

        /// <summary>Where the renderer's bounding sphere stood in this frame's pass.</summary>
        public Vector3 Centre { get; set; }

        /// <summary>The mesh drawn for the renderer's mesh, none when it has none we know; looked up when it changes.</summary>
        public SkinnedMesh? Drawn(Renderer r, HumanoidAssets assets)
        {
            Mesh? now = r.Mesh;
            if (!ReferenceEquals(now, mesh))
            {
                mesh = now;
                drawn = now is not null && assets.Meshes.TryGetValue(now, out SkinnedMesh? m) ? m : null;
            }
            Material? shared = r.SharedMaterial;
            if (!materialSeen || !ReferenceEquals(shared, material))
            {
                material = shared;
                materialSeen = true;
                Skinned = shared?.ShaderName == HumanoidAssets.SKIN_SHADER;
            }
            return drawn;
        }

        // A character's values change only when its player writes them: rebuilt when the renderer's version moves.
        public InstanceData Values(Renderer r)
        {
            if (r.ValuesVersion != valuesVersion)
            {
                values = FromRenderer(r, Matrix4x4.Identity);
                valuesVersion = r.ValuesVersion;
            }
            return values;
        }
    }
}
