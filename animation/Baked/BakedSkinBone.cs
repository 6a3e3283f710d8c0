using System.Numerics;
using System.Text.Json.Serialization;
using Zorv.Engine;

/// <summary>One bone of a baked model: its bind pose and its place in the hierarchy.</summary>
public class BakedSkinBone
{
    [JsonIgnore]
    public Transform? transform;

    public Matrix4x4 bindpose = Matrix4x4.Identity;
    public int parentBoneIndex = -1;
    public int[] childrenBonesIndices = [];

    [JsonIgnore]
    public Matrix4x4 animationMatrix;

    public string name = "";
    public string guid = "";
    public bool isExposed;

    [JsonIgnore]
    public bool bindposeInvInit;

    [JsonIgnore]
    public Matrix4x4 bindposeInv;

    /// <summary>
    /// The inverse of the bind pose, computed at the first read and cached: later reads return the
    /// cached matrix even when the bind pose has changed since.
    /// </summary>
    [JsonIgnore]
    public Matrix4x4 BindposeInv
    {
        get
        {
            if (!bindposeInvInit)
            {
                Matrix4x4.Invert(bindpose, out bindposeInv);
                bindposeInvInit = true;
            }
            return bindposeInv;
        }
    }
}
