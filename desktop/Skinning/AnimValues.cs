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

    /// <summary>Values of a model that has played no clip yet: frame 0, full weight, speed 1.</summary>
    public static AnimValues Initial => new() { Speed = 1f, Blend = 1f };
}
