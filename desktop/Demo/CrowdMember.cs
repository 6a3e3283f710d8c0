using System.Numerics;
using Zorv.Engine;

namespace Zorv.Desktop.Demo;

/// <summary>
/// One character's own mind: on its own timers it changes gait with a blend, changes speed,
/// freezes and resumes, turns, and walks or runs across the field; its timed event makes it jump
/// every few seconds on the fixed step, and a second event at the jump's baked landing frame puffs
/// dust. A driven character leaves its choices to the player. It decides on due times, not on
/// countdowns: one that stands, is frozen or is in the air sleeps until its next decision.
/// </summary>
internal sealed class CrowdMember : Component
{
    public const string JUMP_KEY = "jump";
    public const string LAND_KEY = "land";
    public static readonly string[] GAITS = ["idle", "walk", "run"];

    internal HumanoidAnimation animation = null!;
    internal MeteredAnimatorEvent events = null!;
    internal Random random = null!;
    internal float fieldHalf;
    /// <summary>Seconds into the jump clip of its landing, from the baked clip's events.</summary>
    internal float landingSeconds = 0.9f;
    internal Game.DustPuffs? puffs;

    private string gait = "idle";
    private float speed = 1f;
    private bool driven;
    // Engine times of the next choice, of the thaw and of the landing; 0 for none.
    private double choiceAt;
    private double thawAt;
    private double landAt;
    private int jumpEvery;
    // Its own transform, the engine's time and the way it faces, kept at hand for each frame.
    private Transform self = null!;
    private EngineTime time = null!;
    private Vector3 heading = Vector3.UnitZ;
    private Quaternion facing = Quaternion.Identity;
    private int eventTicks;

    /// <summary>Times this character has jumped.</summary>
    public int Jumps { get; private set; }

    /// <summary>Times this character has landed (the landing event fired).</summary>
    public int Landings { get; private set; }

    /// <summary>Set while the player drives the character: it makes no choices of its own.</summary>
    public bool Driven
    {
        get => driven;
        set
        {
            driven = value;
            Wake();
        }
    }

    public string Gait => gait;
    public float Speed => speed;
    public bool Frozen => animation.IsFrozen;
    public bool Jumping => landAt > 0;

    /// <summary>Plays a gait, blending from the current clip or not.</summary>
    public void Drive(string clip, bool blend)
    {
        gait = clip;
        landAt = 0;
        animation.changeAnimation(clip, 0f, blend);
        Wake();
    }

    public void SetSpeed(float s)
    {
        speed = s;
        animation.changeSpeed(s);
        Wake();
    }

    public void ToggleFreeze()
    {
        if (animation.IsFrozen)
        {
            animation.Resume();
        }
        else
        {
            animation.Frezz();
        }
        Wake();
    }

    /// <summary>Plays the one-shot jump; it lands back in the gait.</summary>
    public void Jump()
    {
        Jumps++;
        animation.changeAnimation("jump", 0f, true);
        float pace = MathF.Max(0.05f, MathF.Abs(speed));
        landAt = Now + animation.AnimLength("jump") / pace + 0.15f;
        Wake();
        // The landing event: a timer started with the jump fires at the baked landing frame.
        events.removeEvent(LAND_KEY);
        events.addEvent(landingSeconds / pace, LAND_KEY, OnLanded);
        events.startAnimator(LAND_KEY, true);
    }

    protected override void OnCreate()
    {
        self = Transform;
        time = Engine.Time;
    }

    protected override void OnStart()
    {
        gait = GAITS[random.Next(GAITS.Length)];
        speed = 0.8f + 0.4f * random.NextSingle();
        animation.changeSpeed(speed);
        animation.changeAnimation(gait, animation.AnimLength(gait) * random.NextSingle(), false);
        choiceAt = Now + 1f + 4f * random.NextSingle();
        jumpEvery = 4 + random.Next(5);
        // Fires first after up to two seconds, then every second: a jump at every jumpEvery-th tick.
        events.addEvent(2f * random.NextSingle(), JUMP_KEY, OnJumpTick);
        events.startAnimator(JUMP_KEY, false);
    }

    protected override void OnUpdate()
    {
        // The character's mind is the game's, not the animation's: metered apart.
        AnimationMeter.Current.Enter(AnimationMeter.Part.Game);
        double now = Now;
        if (landAt > 0)
        {
            if (now < landAt)
            {
                RestUntil(landAt, now);
                return;
            }
            // The jump lands standing: back to the gait without a blend.
            landAt = 0;
            animation.changeAnimation(gait, 0f, false);
            return;
        }
        float dt = time.FrameDuration;
        if (driven)
        {
            if (!animation.IsFrozen)
            {
                Move(dt);
            }
            return;
        }
        if (thawAt > 0)
        {
            if (now < thawAt)
            {
                RestUntil(thawAt, now);
                return;
            }
            thawAt = 0;
            animation.Resume();
            return;
        }
        if (now >= choiceAt)
        {
            Choose();
            choiceAt = now + 2f + 4f * random.NextSingle();
            if (thawAt > 0)
            {
                return;
            }
        }
        if (Pace == 0f)
        {
            RestUntil(choiceAt, now);
            return;
        }
        Move(dt);
    }

    private double Now => time.TotalTime;

    private float Pace => gait switch { "walk" => 1.1f, "run" => 3.2f, _ => 0f } * speed;

    private void RestUntil(double at, double now) => SleepFor((float)(at - now));

    private void Choose()
    {
        double roll = random.NextDouble();
        if (roll < 0.45)
        {
            string next = GAITS[random.Next(GAITS.Length)];
            if (next != gait)
            {
                gait = next;
                animation.changeAnimation(gait, 0f, true);
            }
        }
        else if (roll < 0.7)
        {
            speed = 0.6f + 1.0f * random.NextSingle();
            animation.changeSpeed(speed);
        }
        else if (roll < 0.85)
        {
            thawAt = Now + 0.6f + 1.2f * random.NextSingle();
            animation.Frezz();
        }
        else
        {
            self.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, (random.NextSingle() - 0.5f) * 2.5f);
        }
    }

    private void OnJumpTick(string key)
    {
        eventTicks++;
        if (driven || eventTicks % jumpEvery != 0 || landAt > 0 || thawAt > 0)
        {
            return;
        }
        // A one-shot at the character's own speed; it lands held at its end for a moment.
        Jump();
    }

    private void OnLanded(string key)
    {
        events.stopAnimator(key);
        Landings++;
        puffs?.Add(Transform.Position);
    }

    private void Move(float dt)
    {
        float pace = Pace;
        if (pace == 0f)
        {
            return;
        }
        if (self.LocalRotation != facing)
        {
            facing = self.LocalRotation;
            heading = Vector3.Transform(Vector3.UnitZ, facing);
        }
        Vector3 p = self.LocalPosition + heading * (pace * dt);
        // Walk off one edge of the field, come back at the other.
        p.X = Wrap(p.X);
        p.Z = Wrap(p.Z);
        self.LocalPosition = p;
    }

    private float Wrap(float v) => v > fieldHalf ? v - 2f * fieldHalf : v < -fieldHalf ? v + 2f * fieldHalf : v;
}
