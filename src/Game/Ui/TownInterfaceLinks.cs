namespace LastBase.Game.Ui;

using LastBase.Game.Presentation;
using LastBase.Game.Town;
using LastBase.Platform;

/// <summary>
/// The town interface's links out of the town: scene changes through the fade loader and the leagues button.
/// </summary>
public class TownInterfaceLinks : Behaviour
{
    public const string LeaguesMessage = "جدول لیگ ها پس از اتصال به سرور بازی در دسترس خواهد بود.";
    public const string LeaguesTitle = "لیگ ها";

    /// <summary>The interface atlas, given to the definitions when they have none.</summary>
    public LastBase.Platform.Rendering.SpriteAtlas? atlas;

    public override void Awake()
    {
        if (Data.KtDatabase.instance is { } db && db.uiatlass is null) db.uiatlass = atlas;
    }

    /// <summary>Loads a registered scene with the fade loader (a plain load without one); a scene that is not
    /// registered is written to the developer log and nothing changes.</summary>
    public static void LoadScene(string name)
    {
        if (!Engine.Require().Scenes.IsRegistered(name))
        {
            Log.Write("TownInterfaceLinks: the scene \"" + name + "\" is not available");
            return;
        }
        if (loadscene.ins is not null && loadscene.ins) loadscene.ins.loadSceneWithFade(name);
        else SceneManager.LoadScene(name);
    }

    /// <summary>The leagues button: the tables live on the game server.</summary>
    public static void Leagues()
    {
        SceneTown.instance?.OnButtonLeags();
        UIDialogMessage.Show(LeaguesMessage, "باشه", LeaguesTitle);
    }
}
