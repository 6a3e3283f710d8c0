using System.Numerics;
using System.Runtime.InteropServices;
using Zorv.Desktop.Skinning;
using Zorv.Engine;

namespace Zorv.Desktop.Rendering;

/// <summary>
/// Gathers what to draw from the engine's scene each frame: every skinned renderer becomes one
/// instance carrying its material values, every other renderer an instance of its mesh. With a
/// view, renderers whose bounding sphere lies outside it are skipped, and characters beyond the
/// record's level-of-detail distance are drawn in their far outfit: the coarse body with coarse
/// copies of the props on their mount points riding the bones, so that nothing is dropped at the
/// distance. A renderer is told it is drawn when it is drawn where its transform puts it: a far
/// character's props are not, and their mount points rest.
/// </summary>
/// <remarks>
/// It walks the engine's renderer list, not a search of every component, and keeps what it learnt
/// about each renderer until the scene version moves (a renderer enabled, added, given another mesh,
/// a transform given another parent). Renderers with no renderer above them (the characters) sit
/// side by side in one array with their world matrix, sphere centre, instance values and far
/// outfit, taken again only when the engine lists their transform as moved or their values as
/// changed: a character that stands still costs a sphere test and a copy, with no object to visit.
/// A renderer below another one's object (a prop on a character's mount point) is looked at after
/// it and skipped at once when that one is far and wears it: a crowd seen from afar then costs
/// nothing per prop.
/// </remarks>
internal sealed class SceneCollector(HumanoidAssets assets)
{
    private const float PROP_RADIUS = 0.8f;

    private readonly List<InstanceData> characters = [];
    private readonly Dictionary<SkinnedMesh, List<InstanceData>> farOutfits = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SkinnedMesh, List<InstanceData>> props = [];
    private readonly Dictionary<Renderer, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Renderer, int> slotOfRenderer = new(ReferenceEqualityComparer.Instance);
    private readonly List<Transform> moved = [];
    private readonly List<Renderer> revalued = [];
    private readonly float radius = assets.Animation.sphereRadius;
    private readonly Vector3 centre = assets.Animation.bounds.Center;
    private readonly float lodSquared = assets.Animation.lodDistances is [float d, ..] ? d * d : float.PositiveInfinity;
    // Renderers with no renderer above them, then those below one, each in creation order.
    private Holder[] holders = [];
    // The holder slot of each transform by its id, -1 for one that holds none (or reads its world each frame).
    private int[] slotOfTransform = [];
    private Entry[] carried = [];
    private EngineCore? seenCore;
    private long seenVersion = -1;

    public ReadOnlySpan<InstanceData> Characters => CollectionsMarshal.AsSpan(characters);

    /// <summary>The far characters by the mesh of their outfit: the coarse body and the props they carry.</summary>
    public IReadOnlyDictionary<SkinnedMesh, List<InstanceData>> FarOutfits => farOutfits;

    /// <summary>The far characters of the last frame, in all outfits.</summary>
    public int FarCount
    {
        get
        {
            int n = 0;
            foreach (List<InstanceData> list in farOutfits.Values)
            {
                n += list.Count;
            }
            return n;
        }
    }

    public IReadOnlyDictionary<SkinnedMesh, List<InstanceData>> Props => props;

    /// <summary>Everything, culled and split by distance when a view is given.</summary>
    public void Collect(EngineCore core, ViewVolume? view = null)
    {
        characters.Clear();
        foreach (List<InstanceData> list in farOutfits.Values)
        {
            list.Clear();
        }
        foreach (List<InstanceData> list in props.Values)
        {
            list.Clear();
        }
        if (!ReferenceEquals(core, seenCore) || core.SceneVersion != seenVersion)
        {
            Learn(core);
        }
        TakeChanges(core);
        for (int i = 0; i < holders.Length; i++)
        {
            AddHolder(ref holders[i], view);
        }
        foreach (Entry e in carried)
        {
            // A prop goes with its holder's level of detail: far away it is part of the outfit.
            if (view is not null && e.Piece >= 0 && holders[e.Holder].Far)
            {
                Show(e, false);
                continue;
            }
            AddCarried(e, view);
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

    // What moved and what changed its values since the last frame: only those holders are read again.
    private void TakeChanges(EngineCore core)
    {
        moved.Clear();
        revalued.Clear();
        core.TakeChanges(moved, revalued);
        // Read at once, while the transform is at hand.
        int[] slots = slotOfTransform;
        foreach (Transform t in moved)
        {
            if ((uint)t.Id < (uint)slots.Length && slots[t.Id] is int i and >= 0 && ReferenceEquals(holders[i].Transform, t))
            {
                Place(ref holders[i]);
            }
        }
        foreach (Renderer r in revalued)
        {
            if (slotOfRenderer.TryGetValue(r, out int i))
            {
                holders[i].ValuesStale = true;
            }
        }
    }

    private void AddHolder(ref Holder h, ViewVolume? view)
    {
        h.Far = false;
        if (h.Mesh is not SkinnedMesh mesh)
        {
            Show(ref h, false);
            return;
        }
        if (h.WorldStale || h.Chained)
        {
            Place(ref h);
        }
        if (h.ValuesStale && h.Skinned)
        {
            h.Instance = FromRenderer(h.Renderer, h.Instance.World);
            h.ValuesStale = false;
        }
        bool far = false;
        if (view is ViewVolume v)
        {
            // Only characters have a far mesh: anything else is drawn at every distance.
            far = h.Skinned && Vector3.DistanceSquared(h.Centre, v.Eye) > lodSquared;
            h.Far = far;
            // A far outfit holds props that reach past the body's sphere: as far as a prop's own reaches.
            float bound = !h.Skinned ? PROP_RADIUS : far && h.Outfit != 0 ? radius + PROP_RADIUS : radius;
            if (!v.Sees(h.Centre, bound))
            {
                Show(ref h, false);
                return;
            }
        }
        if (h.Skinned)
        {
            (far ? h.FarList! : characters).Add(h.Instance);
        }
        else
        {
            PropList(mesh).Add(InstanceData.Placed(h.Instance.World));
        }
        Show(ref h, true);
    }

    private void Place(ref Holder h)
    {
        h.Instance.World = h.Transform.LocalToWorld;
        h.Centre = h.Skinned ? Vector3.Transform(centre, h.Instance.World) : h.Instance.World.Translation;
        h.WorldStale = false;
    }

    private void AddCarried(Entry e, ViewVolume? view)
    {
        Renderer r = e.Renderer;
        if (!r.Enabled || !r.IsAlive || e.Drawn(r, assets) is not SkinnedMesh mesh)
        {
            Show(e, false);
            return;
        }
        bool skinned = e.Skinned;
        if (view is ViewVolume v && !skinned && !e.Shown)
        {
            // A prop not drawn lately was not placed either: its holder's sphere, widened by the
            // prop's, says whether it may show; showing it places it before its place is read.
            if (!v.Sees(holders[e.Holder].Centre, radius + PROP_RADIUS))
            {
                return;
            }
            Show(e, true);
        }
        Matrix4x4 world = r.Transform.LocalToWorld;
        bool far = false;
        if (view is ViewVolume seen)
        {
            // Only a character has a far mesh; a prop is drawn at every distance (one that a far
            // outfit wears was left to the outfit before this).
            Vector3 at = skinned ? Vector3.Transform(centre, world) : world.Translation;
            far = skinned && Vector3.DistanceSquared(at, seen.Eye) > lodSquared;
            if (!seen.Sees(at, skinned ? radius : PROP_RADIUS))
            {
                Show(e, false);
                return;
            }
        }
        if (skinned)
        {
            (far ? FarList(0) : characters).Add(FromRenderer(r, world));
        }
        else
        {
            PropList(mesh).Add(InstanceData.Placed(world));
        }
        Show(e, true);
    }

    private List<InstanceData> FarList(int outfit)
    {
        SkinnedMesh mesh = assets.Outfits.Of(outfit);
        if (!farOutfits.TryGetValue(mesh, out List<InstanceData>? list))
        {
            farOutfits[mesh] = list = [];
        }
        return list;
    }

    private List<InstanceData> PropList(SkinnedMesh mesh)
    {
        if (!props.TryGetValue(mesh, out List<InstanceData>? list))
        {
            props[mesh] = list = [];
        }
        return list;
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

    private static void Show(ref Holder h, bool drawn)
    {
        if (h.Shown != drawn)
        {
            h.Shown = drawn;
            h.Renderer.Visible = drawn;
        }
    }

    // The renderer list, the hierarchy or what a renderer draws changed: who holds whom learnt
    // again, every holder read again at this frame.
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
        var top = new List<Holder>(entries.Count);
        var below = new List<Entry>();
        slotOfRenderer.Clear();
        int ids = 0;
        foreach (Renderer r in core.Renderers)
        {
            ids = Math.Max(ids, r.Transform.Id + 1);
        }
        if (slotOfTransform.Length < ids)
        {
            slotOfTransform = new int[Math.Max(ids, slotOfTransform.Length * 2)];
        }
        Array.Fill(slotOfTransform, -1);
        foreach (Renderer r in core.Renderers)
        {
            if (HolderOf(r) is not null)
            {
                below.Add(entries[r]);
                continue;
            }
            Entry e = entries[r];
            SkinnedMesh? mesh = r.Enabled && r.IsAlive ? e.Drawn(r, assets) : null;
            Transform t = r.Transform;
            // A holder below other objects, or one of two on an object, reads its world each frame.
            bool chained = t.Parent is not null || slotOfTransform[t.Id] >= 0;
            slotOfRenderer[r] = top.Count;
            if (!chained)
            {
                slotOfTransform[t.Id] = top.Count;
            }
            top.Add(new Holder
            {
                Renderer = r,
                Transform = t,
                Mesh = mesh,
                Skinned = e.Skinned,
                Chained = chained,
                WorldStale = true,
                ValuesStale = true,
                Shown = r.Visible,
            });
        }
        holders = [.. top];
        foreach (Entry e in below)
        {
            e.Holder = slotOfRenderer[HolderOf(e.Renderer)!];
            ref Holder h = ref holders[e.Holder];
            e.Piece = PieceOf(e, h);
            if (e.Piece >= 0 && (h.Outfit & (1 << e.Piece)) != 0)
            {
                // A second one of the same prop on the same point: the outfit shows one, this one is placed.
                e.Piece = -1;
            }
            h.Outfit |= e.Piece >= 0 ? 1 << e.Piece : 0;
        }
        for (int i = 0; i < holders.Length; i++)
        {
            holders[i].FarList = holders[i].Skinned ? FarList(holders[i].Outfit) : null;
        }
        carried = [.. below];
    }

    // The outfit piece that a prop is drawn as while its holder is far: a known prop mesh on one of
    // the holder's own mount points that follows the humanoid's track, whose bone the piece rides.
    private int PieceOf(Entry e, in Holder h)
    {
        Renderer r = e.Renderer;
        if (!h.Skinned || !r.Enabled || !r.IsAlive || e.Drawn(r, assets) is null || e.Skinned)
        {
            return -1;
        }
        Transform point = r.Transform;
        if (!ReferenceEquals(point.Parent, h.Transform) || h.Transform.SceneObject.GetComponent<MountData>() is not MountData mounts)
        {
            return -1;
        }
        int m = 0;
        while (m < mounts.MountPoints.Count && !ReferenceEquals(mounts.MountPoints[m], point))
        {
            m++;
        }
        bool follows = m < mounts.MountPoints.Count && mounts.mountTexts is { } tracks && m < tracks.Length
            && m < assets.MountTracks.Length && ReferenceEquals(tracks[m], assets.MountTracks[m]);
        return follows ? assets.Outfits.Piece(r.Mesh, m) : -1;
    }

    // The nearest renderer above this one that has none above it itself.
    private Renderer? HolderOf(Renderer r)
    {
        for (Transform? t = r.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Renderer>() is Renderer above && entries.ContainsKey(above))
            {
                return HolderOf(above) is null ? above : null;
            }
        }
        return null;
    }

    /// <summary>What the collector keeps of a renderer with no renderer above it, in one array for them all.</summary>
    private struct Holder
    {
        public Renderer Renderer;
        public Transform Transform;
        /// <summary>The mesh drawn, none for a renderer that is off or draws nothing we know.</summary>
        public SkinnedMesh? Mesh;
        public bool Skinned;
        /// <summary>Its world comes from objects above it: read each frame.</summary>
        public bool Chained;
        public bool WorldStale;
        public bool ValuesStale;
        /// <summary>Set in this frame's pass when the character was beyond the level-of-detail distance.</summary>
        public bool Far;
        /// <summary>The outfit pieces that its props are drawn as while it is far, one bit each.</summary>
        public int Outfit;
        /// <summary>Where it goes when it is far: the list of its outfit's mesh (characters only).</summary>
        public List<InstanceData>? FarList;
        public bool Shown;
        public Vector3 Centre;
        /// <summary>What is drawn: the world matrix and, for a skinned one, its values.</summary>
        public InstanceData Instance;
    }

    /// <summary>What the collector keeps of one renderer between frames.</summary>
    private sealed class Entry(Renderer renderer)
    {
        private Mesh? mesh;
        private SkinnedMesh? drawn;
        private Material? material;
        private bool materialSeen;

        public Renderer Renderer { get; } = renderer;

        /// <summary>The slot of the holder that carries this renderer.</summary>
        public int Holder { get; set; } = -1;

        /// <summary>The piece of its holder's far outfit that it is drawn as, -1 for none.</summary>
        public int Piece { get; set; } = -1;

        public bool Skinned { get; private set; }

        /// <summary>Whether the renderer was last told it is drawn; at first what it says of itself.</summary>
        public bool Shown { get; set; } = renderer.Visible;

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
    }
}
