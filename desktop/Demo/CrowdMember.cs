using System.Numerics;
using Zorv.Engine;

namespace Zorv.Desktop.Demo;

/// <summary>
/// One character's own mind: on its own timers it changes gait with a blend, changes speed,
/// freezes and resumes, turns, and walks or runs across the field; its timed event makes it jump
/// every few seconds on the fixed step.
/// </summary>
internal sealed class CrowdMember : Component
{
    public const string JUMP_KEY = "jump";
    private static readonly string[] gaits = ["idle", "walk", "run"];

    internal HumanoidAnimation animation = null!;
    internal MeteredAnimatorEvent events = null!;
    internal Random random = null!;
    internal float fieldHalf;

    private string gait = "idle";
    private float speed = 1f;
    private float nextChoice;
    private float frozenFor;
    private float jumpLeft;
    private int jumpEvery;
    private int eventTicks;

    /// <summary>Times this character has jumped.</summary>
    public int Jumps { get; private set; }

    protected override void OnStart()
    {
        gait = gaits[random.Next(gaits.Length)];
        speed = 0.8f + 0.4f * random.NextSingle();
        animation.changeSpeed(speed);
        animation.changeAnimation(gait, animation.AnimLength(gait) * random.NextSingle(), false);
        nextChoice = 1f + 4f * random.NextSingle();
        jumpEvery = 4 + random.Next(5);
        // Fires first after up to two seconds, then every second: a jump at every jumpEvery-th tick.
        events.addEvent(2f * random.NextSingle(), JUMP_KEY, OnJumpTick);
        events.startAnimator(JUMP_KEY, false);
    }

    protected override void OnUpdate()
    {
        float dt = Engine.Time.FrameDuration;
        if (jumpLeft > 0f)
        {
            jumpLeft -= dt;
            if (jumpLeft <= 0f)
            {
                // The jump lands standing: back to the gait without a blend, at the gait's own speed.
                animation.changeSpeed(speed);
                animation.changeAnimation(gait, 0f, false);
            }
            return;
        }
        if (frozenFor > 0f)
        {
            frozenFor -= dt;
            if (frozenFor <= 0f)
            {
                animation.Resume();
            }
            return;
        }
        nextChoice -= dt;
        if (nextChoice <= 0f)
        {
            Choose();
            nextChoice = 2f + 4f * random.NextSingle();
        }
        Move(dt);
    }

    private void Choose()
    {
        double roll = random.NextDouble();
        if (roll < 0.45)
        {
            string next = gaits[random.Next(gaits.Length)];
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
            frozenFor = 0.6f + 1.2f * random.NextSingle();
            animation.Frezz();
        }
        else
        {
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, (random.NextSingle() - 0.5f) * 2.5f);
        }
    }

    private void OnJumpTick(string key)
    {
        eventTicks++;
        if (eventTicks % jumpEvery != 0 || jumpLeft > 0f || frozenFor > 0f)
        {
            return;
        }
        Jumps++;
        // A one-shot at speed 1, so that the shader reaches its end when the player holds the pose.
        animation.changeSpeed(1f);
        animation.changeAnimation("jump", 0f, true);
        jumpLeft = animation.AnimLength("jump") + 0.15f;
    }

    private void Move(float dt)
    {
        float pace = gait switch { "walk" => 1.1f, "run" => 3.2f, _ => 0f } * speed;
        if (pace == 0f)
        {
            return;
        }
        Vector3 p = Transform.LocalPosition + Vector3.Transform(Vector3.UnitZ, Transform.LocalRotation) * (pace * dt);
        // Walk off one edge of the field, come back at the other.
        p.X = Wrap(p.X);
        p.Z = Wrap(p.Z);
        Transform.LocalPosition = p;
    }

    private float Wrap(float v) => v > fieldHalf ? v - 2f * fieldHalf : v < -fieldHalf ? v + 2f * fieldHalf : v;
}
