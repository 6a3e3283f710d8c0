namespace com.zorv;

/// <summary>
/// What the client engine, its task pool and its connections tell an observer at the moments that tests follow.
/// Each object holds at most one; none costs a null check. Every call is made outside the object's locks, and one
/// that throws fails what it was called in, which lets a test make a start or a disconnect fail.
/// </summary>
internal interface IRpcObserver
{
    /// <summary>After each routine pass of the engine, once the next wait is armed.</summary>
    void RoutinePassed() { }

    /// <summary>Once the engine's close has completed, on the thread that completed it.</summary>
    void Closed() { }

    /// <summary>As the engine begins to register a connection that starts connecting.</summary>
    void Registering(IEngineConnection connection) { }

    /// <summary>Just before a worker thread of the task pool starts.</summary>
    void WorkerStarting(bool temporary) { }

    /// <summary>After a worker of the task pool has left.</summary>
    void WorkerExited(bool temporary) { }

    /// <summary>Once a connection's receive loop has stopped for good.</summary>
    void ReceiveEnded() { }

    /// <summary>Just before a connection's close starts its disconnect.</summary>
    void DisconnectStarting() { }
}
