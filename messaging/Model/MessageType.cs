namespace com.zorv.vqm;

/// <summary>
/// The message types the service defines. A message's type travels as a plain byte ("mtype"): values without a
/// member here are carried as they are; above 50 they are the game's own.
/// </summary>
public enum MessageType : byte
{
    Withdraw = 1,
    GEO = 2,
    MultiLogin = 7,
    Chat = 30,
    Cmd = 32,
    RealAudio = 35,
    RealVideo = 36,
    ImageFile = 40,
    AudioFile = 41,
    VideoFile = 42,
    NormalFile = 50,
}
