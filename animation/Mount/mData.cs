using System.Numerics;

/// <summary>One record of a mount track: where a mount point sits at one thirtieth of a second.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives.")]
internal sealed class mData
{
    public string animationName = "";

    /// <summary>As written in the track; records are placed by their position, not by this.</summary>
    public float time;

    public Vector3 pos;
    public Quaternion r;
    public Vector3 scale;
}
