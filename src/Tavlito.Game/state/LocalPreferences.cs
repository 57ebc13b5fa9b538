using Tavlito.Engine;

namespace Tavlito.Game.State;

/// <summary>
/// The device's preferences as the game uses them. The account password lives in the protected credential
/// store under the same key; everything else in the plain store. Deleting all keys wipes both.
/// </summary>
public static class LocalPreferences
{
    public const string LoggedType = "LoggedType";
    public const string UniqueIdentifier = "unique_identifier";
    public const string EmailAccount = "email_account";
    public const string Password = "password";
    public const string GuestPlayerName = "GuestPlayerName";
    public const string LastFreeTurnTimeTicks = "LastFreeTurnTimeTicks";

    static Device D => Device.Current;

    public static int GetInt(string key, int defaultValue = 0) => D.Preferences.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => D.Preferences.SetInt(key, value);

    public static string GetString(string key, string defaultValue = "") =>
        key == Password ? D.Credentials.Get(key) ?? defaultValue : D.Preferences.GetString(key, defaultValue);

    public static void SetString(string key, string value)
    {
        if (key == Password) D.Credentials.Set(key, value);
        else D.Preferences.SetString(key, value);
    }

    public static bool HasKey(string key) => key == Password ? D.Credentials.Get(key) != null : D.Preferences.HasKey(key);

    public static void DeleteKey(string key)
    {
        if (key == Password) D.Credentials.Delete(key);
        else D.Preferences.DeleteKey(key);
    }

    public static void DeleteAll()
    {
        D.Preferences.DeleteAll();
        D.Credentials.DeleteAll();
    }

    public static void Save() => D.Preferences.Save();

    /// <summary>A setting as every reader outside the settings window sees it: only 0 (or absent) is on.</summary>
    public static bool IsSettingOn(string key) => GetInt(key, 0) == 0;

    /// <summary>The colour-blind pieces: off by default, so any stored value but 0 switches them on.</summary>
    public static bool ColourBlindPieces => GetInt(StaticStrings.ColourBlindPiecesKey, 0) != 0;

    /// <summary>How many replays to keep; a hand-edited value is held within 1 to 500.</summary>
    public static int ReplaysKept => Math.Clamp(GetInt(StaticStrings.ReplaysKeptKey, StaticStrings.ReplaysKeptDefault), 1, 500);
}
