namespace LastBase.Game.Town;

using LastBase.Game.Data;
using LastBase.Game.Presentation;
using LastBase.Game.Ui;
using LastBase.Platform;

/// <summary>
/// The calls the grid, the buildings and the drones make into the interface, the named sounds and the battle. The
/// part that owns each one installs it when it is created (the alert line, the command bar, the training dialog,
/// the battle's hit points); sounds go to the scene's sound table and messages to its message box unless a hook
/// is installed. While a call has nowhere to go it is written to the developer log, so nothing the player caused
/// passes silently.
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
        else if (audioManager.ins is { } sounds && sounds) sounds.play(name);
        else Log.Write("sound " + name);
    }

    internal static void Message(string text, string buttons, string title)
    {
        if (ShowMessage is { } show) show(text, buttons, title);
        else if (UIDialogMessage.instance is { } box && box) UIDialogMessage.Show(text, buttons, title);
        else TownDialogs.Ask(text, buttons, title);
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
