using System.Numerics;
using Raylib_cs;
using Zorv.Desktop.Skinning;

namespace Zorv.Desktop.Rendering;

/// <summary>Where the characters' vertices are skinned.</summary>
internal enum SkinningMode
{
    /// <summary>By the skinning shader, from the bone texture: the CPU only writes each character's values.</summary>
    Gpu,
    /// <summary>On the CPU every frame from the same baked data, then drawn with the plain shader.</summary>
    Cpu,
}

/// <summary>
/// Draws the crowd and its props, one instanced draw per mesh (a far outfit is one mesh, the
/// coarse body with the props it carries); on the CPU path the characters are skinned into chunks
/// of big meshes instead, one draw per chunk.
/// </summary>
internal sealed class CrowdRenderer : IDisposable
{
    private static readonly Vector3 light = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.6f));

    private static readonly Dictionary<SkinnedMesh, List<InstanceData>> noFarOutfits = [];

    private readonly ShaderProgram skinShader;
    private readonly ShaderProgram staticShader;
    private readonly MeshBuffers characterBuffers;
    // Far outfits are loaded the first time one is drawn: which ones a scene wears is known only then.
    private readonly Dictionary<SkinnedMesh, MeshBuffers> farOutfits = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SkinnedMesh, MeshBuffers> props = [];
    private readonly uint boneTexture;
    private readonly BoneTexture cpuBones;
    private readonly float fps;
    private readonly CpuCrowd cpuCrowd;
    private readonly Locations skinAt;
    private readonly Locations staticAt;

    public CrowdRenderer(string shaderFolder, SkinnedMesh character, IEnumerable<SkinnedMesh> propMeshes, uint boneTexture, BoneTexture cpuBones, float fps)
    {
        skinShader = ShaderProgram.FromFiles(Path.Combine(shaderFolder, "skin.vs"), Path.Combine(shaderFolder, "lit.fs"));
        staticShader = ShaderProgram.FromFiles(Path.Combine(shaderFolder, "static.vs"), Path.Combine(shaderFolder, "lit.fs"));
        skinAt = new Locations(skinShader);
        staticAt = new Locations(staticShader);
        characterBuffers = new MeshBuffers(character, skinned: true, dynamicVertices: false);
        foreach (SkinnedMesh prop in propMeshes)
        {
            props[prop] = new MeshBuffers(prop, skinned: false, dynamicVertices: false);
        }
        this.boneTexture = boneTexture;
        this.cpuBones = cpuBones;
        this.fps = fps;
        cpuCrowd = new CpuCrowd(character);
    }

    public SkinningMode Mode { get; set; } = SkinningMode.Gpu;

    /// <summary>CPU milliseconds of the last frame's skinning (0 when the shader skins).</summary>
    public double LastCpuSkinMs => Mode == SkinningMode.Cpu ? cpuCrowd.LastSkinMs : 0;

    /// <summary>
    /// Draws inside BeginMode3D: the view and projection are raylib's current ones, so the crowd
    /// shares the depth buffer with whatever raylib draws around it.
    /// </summary>
    public void Draw(float time, ReadOnlySpan<InstanceData> characters, IReadOnlyDictionary<SkinnedMesh, List<InstanceData>> placedProps) =>
        Draw(time, characters, noFarOutfits, placedProps);

    /// <summary>As above, with far characters drawn in their outfits' meshes (the shader's path only).</summary>
    public void Draw(float time, ReadOnlySpan<InstanceData> characters, IReadOnlyDictionary<SkinnedMesh, List<InstanceData>> farCharacters, IReadOnlyDictionary<SkinnedMesh, List<InstanceData>> placedProps)
    {
        Rlgl.DrawRenderBatchActive();
        Matrix4x4 view = Rlgl.GetMatrixModelview();
        Matrix4x4 projection = Rlgl.GetMatrixProjection();

        if (Mode == SkinningMode.Gpu)
        {
            Rlgl.EnableShader(skinShader.Id);
            skinAt.SetCamera(view, projection);
            ShaderProgram.Set(skinAt.Time, time);
            ShaderProgram.Set(skinAt.Fps, fps);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(boneTexture);
            ShaderProgram.SetTextureUnit(skinAt.Bones, 0);
            characterBuffers.Draw(characters);
            foreach ((SkinnedMesh outfit, List<InstanceData> wearing) in farCharacters)
            {
                if (wearing.Count > 0)
                {
                    FarBuffers(outfit).Draw(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(wearing));
                }
            }
            Rlgl.DisableTexture();
        }

        Rlgl.EnableShader(staticShader.Id);
        staticAt.SetCamera(view, projection);
        if (Mode == SkinningMode.Cpu)
        {
            cpuCrowd.Draw(cpuBones, fps, time, characters);
        }
        foreach ((SkinnedMesh mesh, List<InstanceData> placed) in placedProps)
        {
            props[mesh].Draw(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(placed));
        }
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        cpuCrowd.Dispose();
        foreach (MeshBuffers buffers in props.Values)
        {
            buffers.Dispose();
        }
        foreach (MeshBuffers buffers in farOutfits.Values)
        {
            buffers.Dispose();
        }
        characterBuffers.Dispose();
        staticShader.Dispose();
        skinShader.Dispose();
    }

    private MeshBuffers FarBuffers(SkinnedMesh outfit)
    {
        if (!farOutfits.TryGetValue(outfit, out MeshBuffers? buffers))
        {
            farOutfits[outfit] = buffers = new MeshBuffers(outfit, skinned: true, dynamicVertices: false);
        }
        return buffers;
    }

    // Uniform locations, looked up once per program (-1 for a uniform that a program lacks).
    private sealed class Locations(ShaderProgram shader)
    {
        public int View { get; } = shader.Uniform("uView");
        public int Projection { get; } = shader.Uniform("uProjection");
        public int Light { get; } = shader.Uniform("uLightDir");
        public int Time { get; } = shader.Uniform("uTime");
        public int Fps { get; } = shader.Uniform("uFps");
        public int Bones { get; } = shader.Uniform("uBones");

        public void SetCamera(in Matrix4x4 view, in Matrix4x4 projection)
        {
            ShaderProgram.Set(View, view);
            ShaderProgram.Set(Projection, projection);
            ShaderProgram.Set(Light, light);
        }
    }
}
