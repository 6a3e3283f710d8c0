using System.Numerics;
using Zorv.Desktop.Rendering;
using Zorv.Engine;

namespace Zorv.Desktop.Demo;

/// <summary>Builds the crowd in the engine's scene: characters on a jittered grid, each with its own player.</summary>
internal sealed class CrowdScene
{
    private const float SPACING = 1.6f;

    private CrowdScene(float fieldHalf, List<CrowdMember> members, Game.DustPuffs puffs)
    {
        FieldHalf = fieldHalf;
        Members = members;
        Puffs = puffs;
    }

    public float FieldHalf { get; }
    public IReadOnlyList<CrowdMember> Members { get; }
    public Game.DustPuffs Puffs { get; }

    public static CrowdScene Build(EngineCore core, HumanoidAssets assets, int count, int seed)
    {
        var random = new Random(seed);
        int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count)));
        float half = side * SPACING * 0.5f;
        var members = new List<CrowdMember>(count);
        var puffs = new Game.DustPuffs();
        float landing = LandingSeconds(assets.Animation);
        // Components are added kind by kind across the crowd, each character's in the same order as
        // one at a time: the engine then steps each kind in one run, its data side by side in memory.
        var renderers = new Renderer[count];
        var seeds = new int[count];
        for (int i = 0; i < count; i++)
        {
            SceneObject character = core.CreateSceneObject("character" + i);
            float x = (i % side + 0.5f) * SPACING - half + (random.NextSingle() - 0.5f) * 0.6f;
            float z = (i / side + 0.5f) * SPACING - half + (random.NextSingle() - 0.5f) * 0.6f;
            character.Transform.LocalPosition = new Vector3(x, 0f, z);
            character.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.Tau);

            // The renderer comes first: the player finds it when it is created.
            Renderer renderer = character.AddComponent<Renderer>();
            renderer.Mesh = assets.CharacterMesh;
            renderer.SharedMaterial = assets.SkinMaterial;
            Tint(renderer, random);
            renderers[i] = renderer;
            seeds[i] = random.Next();
        }
        var mounts = new MeteredMountData[count];
        for (int i = 0; i < count; i++)
        {
            mounts[i] = renderers[i].SceneObject.AddComponent<MeteredMountData>();
            mounts[i].mountTexts = assets.MountTracks;
        }
        var animations = new HumanoidAnimation[count];
        for (int i = 0; i < count; i++)
        {
            animations[i] = renderers[i].SceneObject.AddComponent<HumanoidAnimation>();
            animations[i].mountdata = mounts[i];
            animations[i].blendSpeed = 2.5f;
        }
        var events = new MeteredAnimatorEvent[count];
        for (int i = 0; i < count; i++)
        {
            events[i] = renderers[i].SceneObject.AddComponent<MeteredAnimatorEvent>();
        }
        for (int i = 0; i < count; i++)
        {
            PropMounter props = renderers[i].SceneObject.AddComponent<PropMounter>();
            props.mounts = mounts[i];
            props.assets = assets;
        }
        for (int i = 0; i < count; i++)
        {
            CrowdMember member = renderers[i].SceneObject.AddComponent<CrowdMember>();
            member.animation = animations[i];
            member.events = events[i];
            member.random = new Random(seeds[i]);
            member.fieldHalf = half;
            member.landingSeconds = landing;
            member.puffs = puffs;
            members.Add(member);
        }
        return new CrowdScene(half, members, puffs);
    }

    // The jump's last baked event marks its landing (the first one its take-off).
    private static float LandingSeconds(BakedSkinAnimation animation)
    {
        BakedSkinClip? jump = animation.clips.FirstOrDefault(c => c.name == "jump");
        if (jump?.events is not { Length: > 0 } events)
        {
            return 0.9f;
        }
        return events.Max(e => e.frameIndex) / (float)Math.Max(1, jump.fps);
    }

    private static void Tint(Renderer renderer, Random random)
    {
        var values = new MaterialValues();
        renderer.ReadValues(values);
        var hue = random.NextSingle();
        Vector3 c = Hue(hue);
        values.SetFloat(HumanoidAssets.TINT_R, c.X);
        values.SetFloat(HumanoidAssets.TINT_G, c.Y);
        values.SetFloat(HumanoidAssets.TINT_B, c.Z);
        renderer.ApplyValues(values);
    }

    private static Vector3 Hue(float h)
    {
        float r = Math.Clamp(MathF.Abs(h * 6f - 3f) - 1f, 0f, 1f);
        float g = Math.Clamp(2f - MathF.Abs(h * 6f - 2f), 0f, 1f);
        float b = Math.Clamp(2f - MathF.Abs(h * 6f - 4f), 0f, 1f);
        return new Vector3(0.35f + 0.65f * r, 0.35f + 0.65f * g, 0.35f + 0.65f * b);
    }
}

/// <summary>Puts the sword in the right hand and the hat on the head once the mount points exist.</summary>
internal sealed class PropMounter : Component
{
    internal MountData mounts = null!;
    internal HumanoidAssets assets = null!;

    // Components start in the order they were added, so the mount points were made just before.
    protected override void OnStart()
    {
        Mesh[] meshes = [assets.SwordMesh, assets.HatMesh];
        for (int i = 0; i < mounts.MountPoints.Count && i < meshes.Length; i++)
        {
            Renderer prop = mounts.MountPoints[i].SceneObject.AddComponent<Renderer>();
            prop.Mesh = meshes[i];
            prop.SharedMaterial = assets.PropMaterial;
        }
    }
}
