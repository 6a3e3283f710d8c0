/*
 * Follows the application's pause and focus through the scene component's callbacks and derives
 * from them whether it is in the background. Each callback stores its own flag and recomputes
 * _isBackground, so the two events may come in either order.
 */
namespace com.zorv;

/// <summary>The client engine's scene component: follows the application's pause and focus.</summary>
public sealed class ConnectionMonitor : Singleton<ConnectionMonitor>
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives.")]
    internal bool _isPause;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives.")]
    internal bool _isFocus;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives.")]
    internal bool _isBackground;

    /// <summary>Creating the monitor is all it needs; this only makes sure it exists.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "An operation of the instance by design: ConnectionMonitor.Instance.Init() makes sure the monitor exists.")]
    public void Init()
    {
    }

    /// <summary>
    /// Enabling resets the state to running and focused, whatever the flags held before.
    /// </summary>
    protected override void OnEnable()
    {
        _isPause = false;
        _isFocus = true;
        _isBackground = false;
    }

    protected override void OnApplicationPause(bool paused)
    {
        _isPause = paused;
        // Needs both conditions: a pause while focus is still held leaves this false, and the
        // later loss of focus turns it true.
        _isBackground = _isPause && !_isFocus;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        _isFocus = hasFocus;
        _isBackground = _isPause && !_isFocus;
    }
}
