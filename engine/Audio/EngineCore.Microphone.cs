namespace Zorv.Engine;

public sealed partial class EngineCore
{
    private Microphone? microphone;

    /// <summary>The microphone of this engine; it lists the machine's capture devices until given others.</summary>
    public Microphone Microphone => microphone ??= new Microphone();
}
