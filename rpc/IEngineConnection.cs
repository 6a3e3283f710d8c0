namespace com.zorv;

/// <summary>
/// What the client engine needs of a registered connection: its registries and routine pass call
/// nothing else, so they are built and tested against any object that offers these two.
/// </summary>
internal interface IEngineConnection
{
    /// <summary>Closes the connection; a connection's close unregisters it from the engine.</summary>
    void Close();

    /// <summary>Fails the answer callbacks whose expiry second is at or before <paramref name="currentSeconds"/> (seconds since 1970).</summary>
    void CleanTimeoutedCallbacks(long currentSeconds);
}
