namespace com.zorv.vqm;

/// <summary>
/// What the control center tells an observer at the moments that tests follow. A center holds at most one; none
/// costs a null check. Every call is made outside the center's lock.
/// </summary>
internal interface IMessagingObserver
{
    /// <summary>After each routine pass of the control center, once the next wait is armed.</summary>
    void RoutinePassed() { }

    /// <summary>After the session registry or the relogin schedule changed.</summary>
    void StateChanged() { }
}
