namespace LastBase.Game.Town;

using LastBase.Game.Data;
using LastBase.Platform;

/// <summary>
/// The calls the grid, the buildings and the drones make into the interface, the named sounds and the battle. The
/// part that owns each one installs it when it is created (the message box, the alert line, the command bar, the
/// training dialog, the sound table, the battle's hit points); while one is not installed the call is written to
/// the developer log, so nothing the player caused passes silently.
/// </summary>
public static class TownServices
{
    /// <summary>Plays a named sound ("buildingSelect", "buildingLand", "collect").</summary>
    public static Action<string>? PlaySound;

    /// <summary>The message box: text, comma-separated button captions, title.</summary>
    public static Action<string, string, string>? ShowMessage;

    /// <summary>The one-line alert.</summary>
    public static Action<string>? ShowAlert;

    /// <summary>The offer to buy a missing amount of a currency with gems.</summary>
    public static Action<PayType, int>? GemResource;

    /// <summary>Hides the command bar.</summary>
    public static Action? CommandBarHide;

    /// <summary>Rebuilds the command bar for a building (after its upgrade finished).</summary>
    public static Action<Building>? CommandBarShow;

    /// <summary>Whether the command bar is shown.</summary>
    public static Func<bool>? CommandBarVisible;

    /// <summary>Shows the command bar's main button row again.</summary>
    public static Action? CommandBarMainRow;

    /// <summary>Tells the training dialog that a finished entry left a factory's queue.</summary>
    public static Action<Building>? TrainingEntryRemoved;

    /// <summary>Gives a building added in a battle its hit points (the battle's health component).</summary>
    public static Action<Building>? BattleBuildingAdded;

    /// <summary>Damage per shot of each weapon of a turret model, for the damage row of towers.</summary>
    public static Func<GameObject, IEnumerable<float>>? TurretWeaponDamages;

    /// <summary>Attack range of a turret model, none when the model has no turret.</summary>
    public static Func<GameObject, float?>? TurretAttackRange;

    internal static void Sound(string name)
    {
        if (PlaySound is { } play) play(name);
        else Log.Write("sound " + name);
    }

    internal static void Message(string text, string buttons, string title)
    {
        if (ShowMessage is { } show) show(text, buttons, title);
        else Log.Write("message " + title + ": " + text);
    }

    internal static void Alert(string text)
    {
        if (ShowAlert is { } show) show(text);
        else Log.Write("alert " + text);
    }

    internal static void OfferGems(PayType pay, int price)
    {
        if (GemResource is { } offer) offer(pay, price);
        else Log.Write("gem offer " + pay + " " + price.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    internal static void HideCommandBar() => CommandBarHide?.Invoke();
}
