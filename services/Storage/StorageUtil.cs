using Platform.Logging;
using Platform.Preferences;

namespace Velmora;

/// <summary>
/// Typed get, set and clear over the preference store; booleans are stored as 1 and 0. Nothing here saves:
/// callers that need a value durable at once save the store themselves.
/// </summary>
public static class StorageUtil
{
    public const string BACKGROUND_MUSIC_VOLUME = "BACKGROUND_MUSIC_VOLUME";
    public const string BUTTONCLICK_EFFECT_VOLUME = "BUTTONCLICK_EFFECT_VOLUME";
    public const string GAMING_EFFECT_VOLUME = "GAMING_EFFECT_VOLUME";

    /// <summary>Music volume, 0 to 1 (1 when never set); values outside the range are dropped.</summary>
    public static float BGMVolune
    {
        get => Get(BACKGROUND_MUSIC_VOLUME, 1.0f);
        set => SetVolume(BACKGROUND_MUSIC_VOLUME, value);
    }

    /// <summary>Button click volume, 0 to 1 (1 when never set); values outside the range are dropped.</summary>
    public static float UISoundVolune
    {
        get => Get(BUTTONCLICK_EFFECT_VOLUME, 1.0f);
        set => SetVolume(BUTTONCLICK_EFFECT_VOLUME, value);
    }

    /// <summary>In-game effect volume, 0 to 1 (1 when never set); values outside the range are dropped.</summary>
    public static float GamingSoundVolune
    {
        get => Get(GAMING_EFFECT_VOLUME, 1.0f);
        set => SetVolume(GAMING_EFFECT_VOLUME, value);
    }

    public static void Set(string key, int intValue) => Preferences.SetInt(key, intValue);

    public static void Set(string key, string stringValue) => Preferences.SetString(key, stringValue);

    public static void Set(string key, float floatValue) => Preferences.SetFloat(key, floatValue);

    public static void Set(string key, bool boolValue) => Preferences.SetInt(key, boolValue ? 1 : 0);

    public static string Get(string key, string defaultVal) => Preferences.GetString(key, defaultVal);

    public static int Get(string key, int defaultVal) => Preferences.GetInt(key, defaultVal);

    public static float Get(string key, float defaultVal) => Preferences.GetFloat(key, defaultVal);

    public static bool Get(string key, bool defaultVal) => Preferences.GetInt(key, defaultVal ? 1 : 0) == 1;

    public static void Clear(string key) => Preferences.DeleteKey(key);

    public static void ClearAll()
    {
        Preferences.DeleteAll();
        Log.Info("本地存储数据已全部清除");
    }

    private static void SetVolume(string key, float value)
    {
        // NaN fails both comparisons and is dropped with the out-of-range values.
        if (value >= 0.0f && value <= 1.0f)
        {
            Preferences.SetFloat(key, value);
        }
    }
}
