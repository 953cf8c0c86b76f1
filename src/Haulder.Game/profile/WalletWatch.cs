namespace Haulder.Game.Profile;

/// <summary>
/// A screen's subscription to the wallet's changes (<see cref="PrefsManager.MissionsStatusChanged"/>),
/// taken on enable and given back on disable; it remembers the manager it subscribed to, so it
/// always unsubscribes from that one.
/// </summary>
public sealed class WalletWatch
{
    private PrefsManager? _prefs;
    private EventHandler? _handler;

    public void Start(EventHandler handler)
    {
        if (_prefs != null) return;
        _prefs = PrefsManager.Instance;
        _handler = handler;
        _prefs.MissionsStatusChanged += handler;
    }

    public void Stop()
    {
        if (_prefs == null) return;
        _prefs.MissionsStatusChanged -= _handler;
        _prefs = null;
        _handler = null;
    }
}
