using System.Numerics;
using System.Text.Json.Serialization;

/// <summary>One baked frame of a clip: a matrix per bone and the root motion of that frame.</summary>
public class BakedSkinFrame
{
    public Matrix4x4[] matrices = [];
    public Quaternion rootMotionDeltaPositionQ;
    public float rootMotionDeltaPositionL;
    public Quaternion rootMotionDeltaRotation;

    [JsonIgnore]
    public bool rootMotionInvInit;

    [JsonIgnore]
    public Matrix4x4 rootMotionInv;

    /// <summary>
    /// The inverse of the root bone's matrix, computed at the first call and cached: later calls
    /// return the cached matrix whatever index they pass.
    /// </summary>
    public Matrix4x4 RootMotionInv(int rootBoneIndex)
    {
        if (!rootMotionInvInit)
        {
            Matrix4x4.Invert(matrices[rootBoneIndex], out rootMotionInv);
            rootMotionInvInit = true;
        }
        return rootMotionInv;
    }
}
