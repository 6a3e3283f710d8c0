using com.zorv;
using com.zorv.proto;
using com.zorv.vqm;
using System.Globalization;
using Raylib_cs;
using CoreErrors = com.zorv.ErrorCode;

namespace Zorv.Desktop.Talk;

/// <summary>
/// Plays a received voice message on a click: its file is fetched from the file gate named in its address
/// ("zfile://host:port/name") on a pool worker, decoded there, and played through raylib's audio on the frame's
/// thread where an output device exists.
/// </summary>
internal sealed class VoicePlayer : IDisposable
{
    private const int FETCH_SECONDS = 20;

    private readonly FrameQueue frame;
    private Sound sound;
    private bool loaded;

    private readonly string serviceHost;

    /// <param name="serviceHost">The host of the service logged in to: the only one voice files are fetched from.</param>
    public VoicePlayer(FrameQueue frame, string serviceHost)
    {
        this.frame = frame;
        this.serviceHost = serviceHost;
        // Without a sound card raylib warns that it has no device and stays silent: the game says so in its own words.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        HasOutput = Raylib.IsAudioDeviceReady();
    }

    public bool HasOutput { get; }
    /// <summary>What the last play did, for the panel.</summary>
    public string Note { get; private set; } = "";
    /// <summary>Voice messages fetched and decoded so far.</summary>
    public int Fetched { get; private set; }

    public void Play(ChatLine line)
    {
        if (line.FileUrl is not { } url || !TryGateOf(url, out string gate))
        {
            Note = "This voice message has no file address.";
            return;
        }
        // An address comes from whoever sent the message: the game connects only to its own service's host.
        if (!gate.StartsWith(serviceHost + ":", StringComparison.Ordinal))
        {
            Note = "The voice message's file is not on this service; it is not fetched.";
            return;
        }
        Note = "Fetching the voice message...";
        var info = new com.zorv.vqm.FileInfo { url = url, isVQMAudio = true, duration = line.DurationMs };
        TCPClient client = TCPClient.Create(gate, autoConnect: true);
        var quest = new Quest("getfile");
        quest.Param("url", url);
        bool sent = client.SendQuest(quest, (answer, code) =>
        {
            client.Close();
            byte[]? file = code == CoreErrors.ZORV_EC_OK ? answer?.Get("file", null) as byte[] : null;
            byte[]? wav = file is null ? null : AudioConvert.ConvertToWav(file);
            frame.Post(() => Arrived(wav, code, info));
        }, FETCH_SECONDS);
        if (!sent)
        {
            client.Close();
            Note = "The file gate cannot be reached.";
        }
    }

    public void Dispose()
    {
        Unload();
        if (HasOutput)
        {
            Raylib.CloseAudioDevice();
        }
    }

    private void Arrived(byte[]? wav, int code, com.zorv.vqm.FileInfo info)
    {
        if (wav is null)
        {
            Note = code == CoreErrors.ZORV_EC_OK ? "The voice message does not decode." : string.Create(CultureInfo.InvariantCulture, $"Fetching failed with code {code}.");
            return;
        }
        Fetched++;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"talk: fetched a voice message of {info.duration} ms, {wav.Length} bytes as WAV"));
        if (!HasOutput)
        {
            Note = string.Create(CultureInfo.InvariantCulture, $"Fetched {info.duration / 1000.0:0.0} s of voice; no audio output device to play it on.");
            return;
        }
        Unload();
        Wave wave = Raylib.LoadWaveFromMemory(".wav", wav);
        sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        loaded = true;
        Raylib.PlaySound(sound);
        Note = string.Create(CultureInfo.InvariantCulture, $"Playing {info.duration / 1000.0:0.0} s of voice.");
    }

    private void Unload()
    {
        if (loaded)
        {
            Raylib.UnloadSound(sound);
            loaded = false;
        }
    }

    // The gate's "host:port" from a file address; false for any other form.
    private static bool TryGateOf(string url, out string gate)
    {
        const string SCHEME = "zfile://";
        gate = "";
        if (!url.StartsWith(SCHEME, StringComparison.Ordinal))
        {
            return false;
        }
        int slash = url.IndexOf('/', SCHEME.Length);
        gate = slash < 0 ? "" : url[SCHEME.Length..slash];
        return gate.Contains(':', StringComparison.Ordinal);
    }
}
