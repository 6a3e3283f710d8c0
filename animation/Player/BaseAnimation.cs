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

    private string fileName = "hero";

    internal Renderer? render;
    internal readonly Dictionary<string, animationData> dic = new(StringComparer.Ordinal);
    /// <summary>Seconds since the current clip started, in frame durations (also while frozen).</summary>
    internal float timer
    {
        get => resting ? timerValue + (float)(Engine.Time.TotalTime - restedAt) : timerValue;
        set
        {
            timerValue = value;
            resting = false;
        }
    }

    /// <summary>Whether the current clip loops; before the first clip, whether to hold the pose from the first frame on.</summary>
    public bool isLoop;

    internal float nowTime;
    internal float maxTime;
    internal bool isFrezz;

    /// <summary>Whether the player is frozen (<see cref="Frezz"/>) rather than playing.</summary>
    public bool IsFrozen => isFrezz;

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
    /// table lacks it; an unknown name changes nothing else. A clip held at its end or frozen stays
    /// held while it blends out.
    /// </summary>
    public void changeAnimation(string animationName, float off, bool needBlend)
    {
        ArgumentNullException.ThrowIfNull(animationName);
        bool mounted = Exists(mountdata);
        if (mounted)
        {
            mountdata!.setNowAnimation(animationName);
        }
        if (!Clips.TryGetValue(animationName, out animationData? clip))
        {
            return;
        }
        bool wasFrozen = isFrezz;
        Wake();
        timer = 0f;
        isFrezz = false;
        Renderer? renderer = FindRenderer();
        renderer?.ReadValues(changeblock);
        float t = Engine.Time.TimeSinceSceneLoad;
        nowTime = -t;
        maxTime = clip.endNum - clip.startNum;
        isLoop = clip.isLoop;
        if (needBlend)
        {
            BlendOutCurrent(t, wasFrozen);
        }
        changeblock.SetFloat(ANIM_START, clip.startNum);
        changeblock.SetFloat(ANIM_END, clip.endNum);
        changeblock.SetFloat(ANIM_OFF, nowTime + off);
        changeblock.SetFloat(PAUSE, 0f);
        Apply(renderer, changeblock);
        clipName = animationName;
        playing = clip;
        if (mounted)
        {
            mountdata!.Follow(this, animationName);
        }
    }

    /// <summary>
    /// Sets the playback speed without a jump in the pose: the shader plays (t + "_AnimOff") x
    /// "_Speed", so the offsets of the clip and of the clip blending out move to keep that product
    /// at the scene time t of the change. Speed 0 stops the clock at the clip's start.
    /// </summary>
    public void changeSpeed(float s)
    {
        Renderer? renderer = FindRenderer();
        if (renderer is null)
        {
            return;
        }
        // The end of a clip that does not loop moves with the speed: the next step works it out again.
        Wake();
        renderer.ReadValues(changeblock);
        float v = changeblock.GetFloat(SPEED);
        float t = Engine.Time.TimeSinceSceneLoad;
        changeblock.SetFloat(ANIM_OFF, SpeedChangeOffset(changeblock.GetFloat(ANIM_OFF), v, s, t));
        if (isBlend)
        {
            changeblock.SetFloat(OLD_ANIM_OFF, SpeedChangeOffset(changeblock.GetFloat(OLD_ANIM_OFF), v, s, t));
        }
        changeblock.SetFloat(SPEED, s);
        Apply(renderer, changeblock);
    }

    /// <summary>Holds the current pose until <see cref="Resume"/> or the next clip change.</summary>
    public void Frezz()
    {
        isFrezz = true;
        Wake();
    }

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

    protected override void OnUpdate()
    {
        Step(Engine.Time.FrameDuration);
        RestIfIdle();
    }

    /// <summary>
    /// The offset c' that keeps the clip time at scene time t when the speed goes from v to s:
    /// (t + c') x s = (t + c) x v. A stop (s = 0) or a value that is no number keeps the offset.
    /// </summary>
    internal static float SpeedChangeOffset(float c, float v, float s, float t)
    {
        if (s == 0f || s == v)
        {
            return c;
        }
        double off = ((double)t + c) * v / s - t;
        return double.IsFinite(off) ? (float)off : c;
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
