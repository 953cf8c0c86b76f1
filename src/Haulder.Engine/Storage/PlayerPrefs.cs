namespace Haulder.Engine.Storage;

/// <summary>
/// Static access to the one settings store, as game code calls it from many places. The store
/// lives in "profile.json" in <see cref="Application.DataFolder"/> and is opened on first use,
/// under the folder's <see cref="DataFolderLock"/>: without the lock it only reads. Tests and
/// tools put their own in with <see cref="Use"/>.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "profile.json";

    private static readonly object Gate = new();
    private static SettingsStore? _store;
    private static bool _exitHooked;
    private static bool _savePending;

    /// <summary>The store in use (opened in the data folder on first access).</summary>
    public static SettingsStore Store
    {
        get
        {
            lock (Gate)
            {
                if (_store == null)
                {
                    string folder = Application.DataFolder;
                    string? readOnly = null;
                    if (DataFolderLock.Acquire(folder, out var problem) == DataFolderLock.Outcome.HeldByAnother)
                    {
                        readOnly = problem;
                        Log.Error($"The profile is opened read-only: {problem}.");
                    }
                    _store = SettingsStore.OpenInFolder(folder, FileName, readOnly);
                    HookProcessExit();
                }
                return _store;
            }
        }
    }

    /// <summary>The store in use if one is open, without opening the data folder's file.</summary>
    public static SettingsStore? CurrentStore { get { lock (Gate) return _store; } }

    /// <summary>Replaces the store (tests, demos); null goes back to the data folder's file on next use.</summary>
    public static void Use(SettingsStore? store)
    {
        lock (Gate)
        {
            _store = store;
            _savePending = false;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes pending changes to disk now.</summary>
    public static bool Save()
    {
        lock (Gate) _savePending = false;
        return Store.Save();
    }

    /// <summary>
    /// Asks for a save at the end of the current frame, so several changes in one frame cost one
    /// write. Without a world that runs <see cref="SettingsAutoSave"/> the save happens at once.
    /// </summary>
    public static void SaveSoon()
    {
        lock (Gate)
        {
            if (_deferDepth > 0) { _savePending = true; return; }
        }
        if (World.HasCurrent && World.Current.GetSystem<SettingsAutoSave>() != null)
        {
            lock (Gate) _savePending = true;
            return;
        }
        Save();
    }

    private static int _deferDepth;

    /// <summary>
    /// Holds back <see cref="SaveSoon"/> until the returned scope ends, then saves once: a change
    /// made of several writes reaches the disk whole or not at all.
    /// </summary>
    public static IDisposable DeferSaves()
    {
        lock (Gate) _deferDepth++;
        return new Deferral();
    }

    private sealed class Deferral : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            bool save;
            lock (Gate)
            {
                _deferDepth--;
                save = _deferDepth == 0 && _savePending;
            }
            if (save) SaveSoon();
        }
    }

    internal static bool TakePendingSave()
    {
        lock (Gate)
        {
            bool pending = _savePending;
            _savePending = false;
            return pending;
        }
    }

    internal static bool HasStore { get { lock (Gate) return _store != null; } }

    private static void HookProcessExit()
    {
        if (_exitHooked) return;
        _exitHooked = true;
        // Last chance for changes that were set but not yet saved.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            SettingsStore? s;
            lock (Gate) s = _store;
            if (s is { IsDirty: true }) s.Save();
        };
    }
}

/// <summary>
/// Saves the settings store at the end of a frame in which <see cref="PlayerPrefs.SaveSoon"/> was
/// called, and whenever the application is paused or quits.
/// </summary>
public sealed class SettingsAutoSave : IWorldSystem
{
    public static SettingsAutoSave Install(World world)
    {
        var existing = world.GetSystem<SettingsAutoSave>();
        if (existing != null) return existing;
        var s = new SettingsAutoSave();
        world.AddSystem(s);
        return s;
    }

    public void EndFrame(World world)
    {
        if (PlayerPrefs.TakePendingSave()) PlayerPrefs.Store.Save();
    }

    /// <summary>The host calls this on pause and quit.</summary>
    public static void Flush()
    {
        if (PlayerPrefs.HasStore) PlayerPrefs.Save();
    }
}
