using System.Numerics;

/// <summary>One record of a mount track: where a mount point sits at one thirtieth of a second.</summary>
internal sealed class mData
{
    public string animationName = "";

    /// <summary>As written in the track; records are placed by their position, not by this.</summary>
    public float time;

    public Vector3 pos;
    public Quaternion r;
    public Vector3 scale;
}
