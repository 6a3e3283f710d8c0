namespace com.zorv;

/// <summary>The end of a connect attempt: connected, with the connection's id; or failed or aborted, with id 0.</summary>
public delegate void ConnectionConnectedDelegate(long connectionId, string endpoint, bool connected);

/// <summary>A connection that had been connected has closed; causedByError only for the error close.</summary>
public delegate void ConnectionCloseDelegate(long connectionId, string endpoint, bool causedByError);
