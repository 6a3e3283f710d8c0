namespace Zorv.Desktop.Skinning;

/// <summary>The animation values of one character as the skinning shader receives them.</summary>
internal struct AnimValues
{
    public const string ANIM_START = "_AnimStart";
    public const string ANIM_END = "_AnimEnd";
    public const string ANIM_OFF = "_AnimOff";
    public const string SPEED = "_Speed";
    public const string BLEND = "_Blend";
    public const string OLD_ANIM_START = "_OldAnimStart";
    public const string OLD_ANIM_END = "_OldAnimEnd";
    public const string OLD_ANIM_OFF = "_OldAnimOff";
    public const string PAUSE = "_Pause";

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
