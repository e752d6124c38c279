namespace LastBase.Game.Town;

using System.Globalization;
using LastBase.Game.Data;
using LastBase.Game.Ui;
using LastBase.Platform;

/// <summary>
/// What the game's classes (the ground, the buildings, the scene controllers) need from the scene they run in: the
/// message box, the alert line, the gem offer, named sounds, scene loading, the shop, and the camera and ground
/// effects of dragging a building. Each scene's builder installs one implementation (<see cref="SceneServices"/>);
/// the scene's unload clears it. The town, the battle and the editor each answer these in their own way.
/// </summary>
public interface ISceneServices
{
    /// <summary>Plays a named sound of the scene's sound table ("uiClick", "buildingSelect", "collect").</summary>
    void PlaySound(string name);

    /// <summary>Shows the message box: message, button captions separated by ",", title; <paramref name="answer"/>
    /// gets the 0-based index of the pressed button, or -1 when the box is closed without a press;
    /// <paramref name="pinned"/> forces an answer.</summary>
    void Ask(string message, string buttons, string title, Action<int>? answer = null, bool pinned = false);

    /// <summary>Whether the message box (or another question) is showing, modal or pinned; while it is, the back
    /// key is not the scene's.</summary>
    bool MessageBoxBusy { get; }

    /// <summary>Flashes one line on the alert line.</summary>
    void Alert(string text);

    /// <summary>Offers to buy a missing amount of a currency with gems.</summary>
    void OfferGems(PayType pay, int price);

    /// <summary>Loads a scene by name (with the fade loader where the scene has one).</summary>
    void LoadScene(string name);

    /// <summary>Opens the shop on a page.</summary>
    void OpenShop(ShopType page);

    /// <summary>Switches the camera's panning and inertia on or off (off while a building is dragged).</summary>
    void SetCameraPanning(bool on);

    /// <summary>Fades the ground's tile lines from one opacity to another in the given seconds.</summary>
    void FadeGroundOverlay(float from, float to, float seconds);
}

/// <summary>
/// The services of the running scene. A scene's builder adds a component that calls <see cref="Install"/> when the
/// scene starts and <see cref="Clear"/> when it goes; while none is installed (tests, tools, a scene without an
/// interface) every call is written to the developer log and questions stay unanswered, so nothing the player
/// caused passes silently and nothing is decided for the player.
/// </summary>
public static class SceneServices
{
    private static ISceneServices? _installed;

    /// <summary>The answers used while no scene has installed its own.</summary>
    public static readonly ISceneServices Unset = new LoggedServices();

    /// <summary>The installed services, or <see cref="Unset"/>.</summary>
    public static ISceneServices Current => _installed ?? Unset;

    /// <summary>Whether a scene has installed its services.</summary>
    public static bool IsInstalled => _installed is not null;

    /// <summary>Installs a scene's services, replacing any that are installed.</summary>
    public static void Install(ISceneServices services) => _installed = services;

    /// <summary>Clears the services if <paramref name="services"/> are the installed ones (a scene that is going
    /// never clears the services its successor installed).</summary>
    public static void Clear(ISceneServices services)
    {
        if (ReferenceEquals(_installed, services)) _installed = null;
    }

    private sealed class LoggedServices : ISceneServices
    {
        public void PlaySound(string name) => Log.Write("sound " + name);

        public void Ask(string message, string buttons, string title, Action<int>? answer = null, bool pinned = false) =>
            Log.Write("message " + title + ": " + message);

        public bool MessageBoxBusy => false;

        public void Alert(string text) => Log.Write("alert " + text);

        public void OfferGems(PayType pay, int price) =>
            Log.Write("gem offer " + pay + " " + price.ToString(CultureInfo.InvariantCulture));

        public void LoadScene(string name)
        {
            if (Engine.Current?.Scenes.IsRegistered(name) == true) SceneManager.LoadScene(name);
            else Log.Write("scene load " + name + ": the scene is not registered");
        }

        public void OpenShop(ShopType page) => Log.Write("shop " + page);

        public void SetCameraPanning(bool on) { }

        public void FadeGroundOverlay(float from, float to, float seconds) { }
    }
}
