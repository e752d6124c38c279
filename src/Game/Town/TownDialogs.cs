namespace LastBase.Game.Town;

using LastBase.Platform;

/// <summary>
/// The questions the town asks through the message box, with the answer coming back: the interface installs the
/// box when its scene objects are created. Until then (tests, tools) a question is written to the developer log
/// and stays unanswered, so nothing is decided for the player.
/// </summary>
public static class TownDialogs
{
    /// <summary>Shows the message box: message, button captions separated by ",", title, the answer callback
    /// (0-based index of the pressed button, -1 when closed without a press) and whether an answer is forced.</summary>
    public static Action<string, string, string, Action<int>?, bool>? ShowMessage;

    /// <summary>Whether the message box is showing, modal or pinned; while it is, the back key is not the town's.</summary>
    public static Func<bool>? MessageBoxBusy;

    /// <summary>Switches the touch camera's panning and inertia on or off (off while a building is dragged).</summary>
    public static Action<bool>? CameraPanning;

    /// <summary>Fades the ground overlay's opacity from the first value to the second in the given seconds.</summary>
    public static Action<float, float, float>? GroundOverlayFade;

    /// <summary>Opens the shop on a page (0 the normal page, 2 the builder-hut page).</summary>
    public static Action<int>? OpenShop;

    /// <summary>Loads a scene with the fade loader; a plain scene load when none is installed.</summary>
    public static Action<string>? LoadSceneWithFade;

    public static void Ask(string message, string buttons, string title, Action<int>? onFinished = null, bool nothide = false)
    {
        if (ShowMessage is { } show) show(message, buttons, title, onFinished, nothide);
        else Log.Write("message " + title + ": " + message);
    }

    public static bool IsMessageBoxBusy() => MessageBoxBusy?.Invoke() ?? false;
}
