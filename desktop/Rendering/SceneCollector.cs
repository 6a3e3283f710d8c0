using System.Numerics;
using Zorv.Desktop.Skinning;
using Zorv.Engine;

namespace Zorv.Desktop.Rendering;

/// <summary>
/// Gathers what to draw from the engine's scene each frame: every skinned renderer becomes one
/// instance carrying its material values, every other renderer an instance of its mesh. With a
/// view, characters whose bounding sphere lies outside it are skipped, those beyond the record's
/// level-of-detail distance go to the coarse mesh, and props that far away are left out.
/// </summary>
internal sealed class SceneCollector(HumanoidAssets assets)
{
    private const float PROP_RADIUS = 0.8f;

    private readonly List<InstanceData> characters = [];
    private readonly List<InstanceData> farCharacters = [];
    private readonly Dictionary<SkinnedMesh, List<InstanceData>> props = [];
    // A character's values change only when its player writes them: rebuilt when its renderer's version moves.
    private readonly Dictionary<Renderer, (long Version, InstanceData Values)> values = new(ReferenceEqualityComparer.Instance);
    private readonly float radius = assets.Animation.sphereRadius;
    private readonly Vector3 centre = assets.Animation.bounds.Center;
    private readonly float lodSquared = assets.Animation.lodDistances is [float d, ..] ? d * d : float.PositiveInfinity;

    public ReadOnlySpan<InstanceData> Characters => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(characters);

    /// <summary>The characters to draw with the coarse mesh.</summary>
    public ReadOnlySpan<InstanceData> FarCharacters => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(farCharacters);

    public IReadOnlyDictionary<SkinnedMesh, List<InstanceData>> Props => props;

    /// <summary>Everything, culled and sorted by distance when a view is given.</summary>
    public void Collect(EngineCore core, ViewVolume? view = null)
    {
        characters.Clear();
        farCharacters.Clear();
        foreach (List<InstanceData> list in props.Values)
        {
            list.Clear();
        }
        foreach (Renderer r in core.FindAll<Renderer>())
        {
            if (!r.Enabled || r.Mesh is null || !assets.Meshes.TryGetValue(r.Mesh, out SkinnedMesh? mesh))
            {
                continue;
            }
            Matrix4x4 world = r.Transform.LocalToWorld;
            bool skinned = r.SharedMaterial?.ShaderName == HumanoidAssets.SKIN_SHADER;
            bool far = false;
            if (view is ViewVolume v)
            {
                Vector3 at = Vector3.Transform(skinned ? centre : Vector3.Zero, world);
                if (!v.Sees(at, skinned ? radius : PROP_RADIUS))
                {
                    continue;
                }
                far = Vector3.DistanceSquared(at, v.Eye) > lodSquared;
            }
            if (skinned)
            {
                InstanceData instance = Values(r);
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
        }
    }

    private InstanceData Values(Renderer r)
    {
        long version = r.ValuesVersion;
        if (values.TryGetValue(r, out var cached) && cached.Version == version)
        {
            return cached.Values;
        }
        InstanceData fresh = FromRenderer(r, Matrix4x4.Identity);
        values[r] = (version, fresh);
        return fresh;
    }

    /// <summary>The renderer's values as the shader sees them: its own over the shared material's.</summary>
    public static InstanceData FromRenderer(Renderer r, in Matrix4x4 world) => new()
    {
        World = world,
        Anim = new Vector4(r.GetFloat(BaseAnimation.ANIM_START), r.GetFloat(BaseAnimation.ANIM_END), r.GetFloat(BaseAnimation.ANIM_OFF), r.GetFloat(BaseAnimation.SPEED)),
        OldAnim = new Vector4(r.GetFloat(BaseAnimation.OLD_ANIM_START), r.GetFloat(BaseAnimation.OLD_ANIM_END), r.GetFloat(BaseAnimation.OLD_ANIM_OFF), r.GetFloat(BaseAnimation.BLEND)),
        Extra = new Vector4(r.GetFloat(BaseAnimation.PAUSE), r.GetFloat(HumanoidAssets.TINT_R), r.GetFloat(HumanoidAssets.TINT_G), r.GetFloat(HumanoidAssets.TINT_B)),
    };
}
