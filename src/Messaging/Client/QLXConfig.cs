/*
 * Holds the settings twice: as instance fields that a caller fills in, and as volatile statics
 * that other threads read without a lock. Config is the one step that copies the first into the
 * second.
 */
namespace com.zovn.qlx;

/// <summary>
/// The messaging settings. An instance carries the values to apply (<see cref="QLXControlCenter.Init(QLXConfig)"/>);
/// the statics are what every client reads, at each read, so a change takes effect at the next one.
/// </summary>
public class QLXConfig
{
    public static readonly string SDKVersion = "2.2.1";
    public static readonly string InterfaceVersion = "2.2.1";

    /// <summary>
    /// These starting values equal the instance defaults below, so applying an untouched QLXConfig
    /// restores them.
    /// </summary>
    private static volatile int s_lostConnectionAfterLastPingInSeconds = 120;
    private static volatile int s_globalConnectTimeoutSeconds = 30;
    private static volatile int s_globalQuestTimeoutSeconds = 30;
    private static volatile int s_fileGateClientHoldingSeconds = 150;
    private static volatile ErrorRecorder? s_errorRecorder;
    private static volatile bool s_triggerCallbackIfAsyncMethodReturnFalse;

    public int maxPingInterval = 120;
    public int globalConnectTimeout = 30;
    public int globalQuestTimeout = 30;
    public int fileClientHoldingSeconds = 150;
    public ErrorRecorder? defaultErrorRecorder;
    public bool forceTriggerCallbackWhenAsyncMethodReturnFalse;

    public static int lostConnectionAfterLastPingInSeconds => s_lostConnectionAfterLastPingInSeconds;

    public static int globalConnectTimeoutSeconds => s_globalConnectTimeoutSeconds;

    public static int globalQuestTimeoutSeconds => s_globalQuestTimeoutSeconds;

    /// <summary>
    /// With 150, a file-gate client last used at second 1000 is dropped by the first check at
    /// second 1150 or later.
    /// </summary>
    public static int fileGateClientHoldingSeconds => s_fileGateClientHoldingSeconds;

    public static ErrorRecorder? errorRecorder => s_errorRecorder;

    public static bool triggerCallbackIfAsyncMethodReturnFalse => s_triggerCallbackIfAsyncMethodReturnFalse;

    /// <summary>
    /// Replaces all six settings, so a field left alone resets its setting: after a quest timeout
    /// of 10, applying a config that only sets maxPingInterval brings it back to 30. Null throws
    /// before anything is changed.
    /// </summary>
    public static void Config(QLXConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        s_lostConnectionAfterLastPingInSeconds = config.maxPingInterval;
        s_globalConnectTimeoutSeconds = config.globalConnectTimeout;
        s_globalQuestTimeoutSeconds = config.globalQuestTimeout;
        s_fileGateClientHoldingSeconds = config.fileClientHoldingSeconds;
        // A QLXClient copies the recorder when it is constructed, so existing clients keep theirs.
        s_errorRecorder = config.defaultErrorRecorder;
        s_triggerCallbackIfAsyncMethodReturnFalse = config.forceTriggerCallbackWhenAsyncMethodReturnFalse;
    }
}
