using System.Numerics;
using Zorv.Desktop.Skinning;
using Zorv.Engine;

namespace Zorv.Desktop.Rendering;

/// <summary>
/// Gathers what to draw from the engine's scene each frame: every skinned renderer becomes one
/// instance carrying its material values, every other renderer an instance of its mesh.
/// </summary>
internal sealed class SceneCollector(HumanoidAssets assets)
{
    private readonly List<InstanceData> characters = [];
    private readonly Dictionary<SkinnedMesh, List<InstanceData>> props = [];

    public ReadOnlySpan<InstanceData> Characters => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(characters);

    public IReadOnlyDictionary<SkinnedMesh, List<InstanceData>> Props => props;

    public void Collect(EngineCore core)
    {
        characters.Clear();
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
            if (r.SharedMaterial?.ShaderName == HumanoidAssets.SKIN_SHADER)
            {
                characters.Add(FromRenderer(r, world));
            }
            else
            {
                if (!props.TryGetValue(mesh, out List<InstanceData>? list))
                {
                    props[mesh] = list = [];
                }
                list.Add(InstanceData.Placed(world));
            }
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
}
