namespace Zorv.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object, or one whose engine was retired,
/// is no longer alive and compares equal to null, so a kept reference reads as none after a destroy.
/// </summary>
public abstract class EngineObject
{
    private bool destroyed;

    /// <summary>False once destroyed or once its engine was replaced.</summary>
    public bool IsAlive => !destroyed && OwnerAlive;

    private protected abstract bool OwnerAlive { get; }

    private protected bool Destroyed => destroyed;

    private protected void MarkDestroyed() => destroyed = true;

    /// <summary>True when the reference is set and the object alive.</summary>
    public static bool Exists(EngineObject? obj) => obj is not null && obj.IsAlive;

    public static bool operator ==(EngineObject? left, EngineObject? right)
    {
        var leftLive = Exists(left);
        var rightLive = Exists(right);
        if (!leftLive || !rightLive)
        {
            // A dead object equals null and itself, never another live one.
            return !leftLive && !rightLive && (left is null || right is null || ReferenceEquals(left, right));
        }
        return ReferenceEquals(left, right);
    }

    public static bool operator !=(EngineObject? left, EngineObject? right) => !(left == right);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
