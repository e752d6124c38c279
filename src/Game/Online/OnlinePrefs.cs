namespace LastBase.Game.Online;

using System.Globalization;
using LastBase.Platform;
using LastBase.Platform.Storage;

/// <summary>The preference keys of the online account, and the player's id and key as every request sends them.</summary>
public static class OnlinePrefs
{
    public const string MyId = "myid";
    /// <summary>The player's secret key, kept beside the id; sent with every player request, never logged or shown.</summary>
    public const string MyKey = "mykey";
    public const string UserName = "username";
    public const string Loged = "loged";
    public const string Tut = "tut";
    public const string HardStep = "hardStep";
    public const string SelectedBot = "SelectedBot";
    public const string RulesAccepted = "rulesAccepted";
    public const string Rated = "rated";

    public static int Id => PlayerPrefs.GetInt(MyId, 0);
    public static string IdText => Id.ToString(CultureInfo.InvariantCulture);
    public static string Key => PlayerPrefs.GetString(MyKey, "");

    /// <summary>Stores an account: its id and key together.</summary>
    public static void SetAccount(int id, string key)
    {
        PlayerPrefs.SetInt(MyId, id);
        PlayerPrefs.SetString(MyKey, key);
        PlayerPrefs.Save();
    }
}
