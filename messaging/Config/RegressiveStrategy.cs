namespace com.zorv.vqm;

/// <summary>
/// The back-off of automatic relogin. Shared by reference: a change to the fields reaches every client that
/// holds this object at its next back-off.
/// </summary>
public class RegressiveStrategy
{
    /// <summary>Failed attempts after each of which the next one starts at once.</summary>
    public int startConnectFailedCount = 3;

    /// <summary>The longest pause between two attempts, in seconds.</summary>
    public int maxIntervalSeconds = 8;

    /// <summary>Steps over which the pause grows linearly to <see cref="maxIntervalSeconds"/>.</summary>
    public int linearRegressiveCount = 4;
}
