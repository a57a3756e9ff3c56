using Volkari.Engine;

namespace TarvelloKit.Common;

/// <summary>Booleans in the preference store, as the integers 1 and 0.</summary>
public static class PrefHelper
{
    /// <summary>True exactly when the stored integer is 1; a missing key reads as the default.</summary>
    public static bool GetBool(string key, bool defaultValue) =>
        EngineContext.Current.Preferences.GetInt(key, defaultValue ? 1 : 0) == 1;

    /// <summary>Stores 1 or 0; does not flush.</summary>
    public static void SetBool(string key, bool value) =>
        EngineContext.Current.Preferences.SetInt(key, value ? 1 : 0);
}
