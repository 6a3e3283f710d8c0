namespace com.zorv.vqm;

/// <summary>The four kinds of conversation a message belongs to.</summary>
public enum MessageCategory : byte
{
    P2PMessage = 1,
    GroupMessage = 2,
    RoomMessage = 3,
    BroadcastMessage = 4,
}
