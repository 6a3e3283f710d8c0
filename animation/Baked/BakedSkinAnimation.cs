using System.Text.Json.Serialization;
using Zorv.Engine;

/// <summary>
/// The asset that describes one baked animation: bones, clips and the size of the bone-matrix
/// texture that the skinning shader samples.
/// </summary>
public class BakedSkinAnimation
{
    public string guid = "";
    public string name = "";
    public BakedSkinBone[] bones = [];
    public int rootBoneIndex;
    public BakedSkinClip[] clips = [];
    public Bounds bounds;
    public int textureWidth;
    public int textureHeight;
    public float[] lodDistances = [];

    // Meshes are assets of their own: the host links them after loading, the asset file keeps no copy.
    [JsonIgnore]
    public Mesh[] lodMeshes = [];

    public float sphereRadius = 1f;
}
