namespace Haulder.Game.Services.Config;

/// <summary>A source of remote configuration values behind <see cref="ConfigManager"/>.</summary>
public interface IConfigPlatform
{
    void Initialize(bool testMode);
    bool IsReady();
    /// <summary>The value of <paramref name="key"/> converted to T, or <paramref name="defaultValue"/>.</summary>
    T Get<T>(string key, T defaultValue);
}
