namespace com.zorv.vqm;

// The client's callbacks to the game. errorCode 0 is success; otherwise a VQM_EC_* code of the service or a
// ZORV_EC_* code of the transport. Each is called once per operation.

/// <summary>The end of a login or relogin.</summary>
public delegate void AuthDelegate(long projectId, long uid, bool successful, int errorCode);

/// <summary>The end of an operation without results.</summary>
public delegate void DoneDelegate(int errorCode);

/// <summary>The end of a message or file send, with the message's id.</summary>
public delegate void MessageIdDelegate(long messageId, int errorCode);

/// <summary>One page of a history query.</summary>
public delegate void HistoryMessageDelegate(int count, long lastCursorId, long beginMsec, long endMsec, List<HistoryMessage>? messages, int errorCode);
