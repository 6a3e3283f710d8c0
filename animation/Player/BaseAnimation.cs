using Zorv.Engine;

/// <summary>
/// Plays baked clips on one GPU-skinned model. It never computes a pose: it writes the values that
/// tell the skinning shader which stretch of the baked timeline to play, from when, at what speed,
/// whether to blend from the previous clip and whether to hold the last pose. Clip names map to
/// stretches of the timeline through the clip table, the text resource
/// "AnimationData/" + <see cref="animationFileName"/> + "AnimationData".
/// </summary>
public partial class BaseAnimation : Component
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

    /// <summary>Where a linked <see cref="MountData"/> starts its track at each clip change.</summary>
    internal const float MOUNT_START_TIME = -0.058333334f;

    private string fileName = "hero";

    internal Renderer? render;
    internal readonly Dictionary<string, animationData> dic = new(StringComparer.Ordinal);
    internal float timer;

    /// <summary>Whether the current clip loops; before the first clip, whether to hold the pose from the first frame on.</summary>
    public bool isLoop;

    internal float nowTime;
    internal float maxTime;
    internal bool isFrezz;

    /// <summary>Mount points told of every clip change; none for a model without them.</summary>
    public MountData? mountdata;

    internal bool isBlend;

    /// <summary>Blend weight gained per second while blending into a new clip.</summary>
    public float blendSpeed = 0.8f;

    internal MaterialValues? frezzblock;
    internal MaterialValues? blendblock;

    // One set reused for the values read at a clip change, a speed change and the end of a clip.
    private readonly MaterialValues changeblock = new(12);

    /// <summary>
    /// Names the clip table. Setting it once the table was read reads the new table in place of the old.
    /// </summary>
    public string animationFileName
    {
        get => fileName;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            fileName = value;
            if (tableRead)
            {
                dic.Clear();
                tableRead = false;
                ReadClipTable();
            }
        }
    }

    /// <summary>
    /// Starts a clip, <paramref name="off"/> seconds into it, blending from the current clip when
    /// <paramref name="needBlend"/> is set. The linked mount data is told of the name even when the
    /// table lacks it; an unknown name changes nothing else.
    /// </summary>
    public void changeAnimation(string animationName, float off, bool needBlend)
    {
        ArgumentNullException.ThrowIfNull(animationName);
        if (Exists(mountdata))
        {
            mountdata!.setNowAnimation(animationName);
        }
        if (!Clips.TryGetValue(animationName, out animationData? clip))
        {
            return;
        }
        timer = 0f;
        isFrezz = false;
        Renderer? renderer = FindRenderer();
        renderer?.ReadValues(changeblock);
        nowTime = -Engine.Time.TimeSinceSceneLoad;
        maxTime = clip.endNum - clip.startNum;
        isLoop = clip.isLoop;
        if (needBlend)
        {
            changeblock.SetFloat(OLD_ANIM_START, changeblock.GetFloat(ANIM_START));
            changeblock.SetFloat(OLD_ANIM_END, changeblock.GetFloat(ANIM_END));
            changeblock.SetFloat(OLD_ANIM_OFF, changeblock.GetFloat(ANIM_OFF));
            changeblock.SetFloat(BLEND, 0f);
            isBlend = true;
        }
        changeblock.SetFloat(ANIM_START, clip.startNum);
        changeblock.SetFloat(ANIM_END, clip.endNum);
        changeblock.SetFloat(ANIM_OFF, nowTime + off);
        changeblock.SetFloat(PAUSE, 0f);
        renderer?.ApplyValues(changeblock);
    }

    /// <summary>
    /// Sets the playback speed. The offset moves by t x (s - v), t the time since the scene was
    /// loaded and v the old speed; the end of a clip is still counted in unscaled seconds.
    /// </summary>
    public void changeSpeed(float s)
    {
        Renderer? renderer = FindRenderer();
        if (renderer is null)
        {
            return;
        }
        renderer.ReadValues(changeblock);
        float a = changeblock.GetFloat(ANIM_START);
        float b = changeblock.GetFloat(ANIM_END);
        float c = changeblock.GetFloat(ANIM_OFF);
        float v = changeblock.GetFloat(SPEED);
        float t = Engine.Time.TimeSinceSceneLoad;
        changeblock.SetFloat(ANIM_OFF, SpeedChangeOffset(a, b, c, v, s, t));
        changeblock.SetFloat(SPEED, s);
        renderer.ApplyValues(changeblock);
    }

    /// <summary>Holds the current pose until <see cref="Resume"/> or the next clip change.</summary>
    public void Frezz() => isFrezz = true;

    public void Resume() => isFrezz = false;

    public bool HasAnimationData(string clipName) => clipName is not null && Clips.ContainsKey(clipName);

    /// <summary>The name when the clip table holds it, else "".</summary>
    public string HasAnimation(string clipName) => HasAnimationData(clipName) ? clipName : "";

    /// <summary>The clip's length in seconds, 0 when unknown.</summary>
    public float AnimLength(string clipName) =>
        clipName is not null && Clips.TryGetValue(clipName, out animationData? clip) ? clip.endNum - clip.startNum : 0f;

    /// <summary>One clip of the clip table: a stretch of the baked timeline, in seconds.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives.")]
    internal sealed class animationData
    {
        public float startNum;
        public float endNum;
        public bool isLoop;
    }

    protected override void OnCreate()
    {
        render = GetComponent<Renderer>();
        frezzblock = new MaterialValues(12);
        blendblock = new MaterialValues(12);
    }

    protected override void OnStart() => ReadClipTable();

    protected override void OnUpdate() => Step(Engine.Time.FrameDuration);

    /// <summary>
    /// The offset after a speed change, c + len x ((c + t x s) / len - (c + t x v) / len) in float32
    /// and in this order. A clip of length 0 (or one so short that the quotients overflow) takes the
    /// limit of that form, c + ((c + t x s) - (c + t x v)), in place of NaN.
    /// </summary>
    internal static float SpeedChangeOffset(float a, float b, float c, float v, float s, float t)
    {
        float len = b - a;
        if (len != 0f)
        {
            float off = c + len * ((c + t * s) / len - (c + t * v) / len);
            if (float.IsFinite(off))
            {
                return off;
            }
        }
        return c + ((c + t * s) - (c + t * v));
    }

    /// <summary>The renderer on the own object, looked up again while there is none.</summary>
    private Renderer? FindRenderer()
    {
        if (!Exists(render))
        {
            render = IsAlive ? GetComponent<Renderer>() : null;
        }
        return render;
    }
}
