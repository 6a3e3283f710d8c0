namespace Zorv.Desktop.Skinning;

/// <summary>The animation values of one character as the skinning shader receives them.</summary>
internal struct AnimValues
{
    public float AnimStart;
    public float AnimEnd;
    public float AnimOff;
    public float Speed;
    public float OldAnimStart;
    public float OldAnimEnd;
    public float OldAnimOff;
    public float Blend;
    public float Pause;
}
