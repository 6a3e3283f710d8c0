using com.zorv.common;

namespace com.zorv.vqm;

/// <summary>
/// Settings of the messaging client. A new object holds the defaults; <see cref="VQMControlCenter.Init(VQMConfig)"/>
/// copies its values onto the process-wide settings, which hold the same defaults until then.
/// </summary>
public class VQMConfig
{
    internal const int DEFAULT_PING_LIMIT_SECONDS = 60;

    /// <summary>Seconds without a server ping after which a logged-in connection counts as lost; 0 or less: 60.</summary>
    public int maxPingInterval = DEFAULT_PING_LIMIT_SECONDS;

    /// <summary>Seconds of the login's budget for connecting the gate first.</summary>
    public int globalConnectTimeout = 30;

    /// <summary>Seconds of the login's budget for the authentication.</summary>
    public int globalQuestTimeout = 30;

    /// <summary>Idle seconds after which a cached file-gate connection is forgotten.</summary>
    public int fileClientHoldingSeconds = 150;

    /// <summary>Taken by each client when it is created.</summary>
    public ErrorRecorder? defaultErrorRecorder;

    /// <summary>Call the callback of an asynchronous operation that returns false (from a task-pool worker, with empty results).</summary>
    public bool forceTriggerCallbackWhenAsyncMethodReturnFalse;

    /// <summary>The back-off every client created with automatic relogin takes (the object itself); none: the default.</summary>
    public RegressiveStrategy? regressiveStrategy = new();

    public static string SDKVersion { get; } = "2.7.0";

    public static string InterfaceVersion { get; } = "2.7.0";

    // The process-wide settings: plain fields, read where they take effect. A reader racing Config sees each
    // field's old or new value.
    internal static int lostConnectionAfterLastPingInSeconds = DEFAULT_PING_LIMIT_SECONDS;
    internal static int globalConnectTimeoutSeconds = 30;
    internal static int globalQuestTimeoutSeconds = 30;
    internal static int fileGateClientHoldingSeconds = 150;
    internal static ErrorRecorder? errorRecorder;
    internal static bool triggerCallbackIfAsyncMethodReturnFalse;
    internal static RegressiveStrategy globalRegressiveStrategy = new();

    /// <summary>
    /// Copies the values onto the settings; none changes nothing. A ping limit of 0 or less would judge every
    /// session lost at once, and a missing strategy would leave relogin without a back-off: both take the defaults.
    /// </summary>
    internal static void Config(VQMConfig? config)
    {
        if (config == null)
        {
            return;
        }
        lostConnectionAfterLastPingInSeconds = config.maxPingInterval > 0 ? config.maxPingInterval : DEFAULT_PING_LIMIT_SECONDS;
        globalConnectTimeoutSeconds = config.globalConnectTimeout;
        globalQuestTimeoutSeconds = config.globalQuestTimeout;
        fileGateClientHoldingSeconds = config.fileClientHoldingSeconds;
        errorRecorder = config.defaultErrorRecorder;
        triggerCallbackIfAsyncMethodReturnFalse = config.forceTriggerCallbackWhenAsyncMethodReturnFalse;
        globalRegressiveStrategy = config.regressiveStrategy ?? new RegressiveStrategy();
    }
}
