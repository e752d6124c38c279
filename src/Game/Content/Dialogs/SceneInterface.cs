namespace LastBase.Game.Content.Dialogs;

using LastBase.Game.Content.Sounds;
using LastBase.Game.Content.Ui;
using LastBase.Game.Presentation;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>
/// The shared interface services every scene carries: the settings store, the sound players with the game's
/// sound set, the dialog canvas with the message box, and (optionally) the exit question on the back key.
/// </summary>
public static class SceneInterface
{
    public const int DialogSortingOrder = 50;

    /// <summary>The sounds of the town scenes' sound player: music and loops play on their own sources, effects
    /// as one-shots.</summary>
    public static audioData[] TownSounds() =>
    [
        new() { clip = GameSounds.Get(GameSounds.MusicTown), loop = true, volume = 0.55f },
        new() { clip = GameSounds.Get(GameSounds.MusicVictory), volume = 0.8f },
        new() { clip = GameSounds.Get(GameSounds.MusicDefeat), volume = 0.8f },
        new() { clip = GameSounds.Get(GameSounds.UiClick), playOneShot = true, volume = 0.8f },
        new() { clip = GameSounds.Get(GameSounds.Collect), playOneShot = true },
        new() { clip = GameSounds.Get(GameSounds.BuildingSelect), playOneShot = true, volume = 0.8f },
        new() { clip = GameSounds.Get(GameSounds.BuildingLand), playOneShot = true },
        new() { clip = GameSounds.Get(GameSounds.Landing1), playOneShot = true, volume = 0.8f },
        new() { clip = GameSounds.Get(GameSounds.Landing2), playOneShot = true, volume = 0.8f },
    ];

    /// <summary>Creates the settings store and the two sound players (if the scene has none yet); with
    /// <paramref name="music"/>, that looping sound starts unless the music is switched off.</summary>
    public static void AddServices(string? music = null)
    {
        if (!Kept(KoSetting.instance)) new GameObject("KoSetting").AddComponent<KoSetting>();
        if (!Kept(AudioHandler.ins))
        {
            var h = new GameObject("AudioHandler").AddComponent<AudioHandler>();
            h.audios = GameSounds.GetAll(GameSounds.HideMenu, GameSounds.UiClick, GameSounds.Button, GameSounds.Jump,
                GameSounds.Land, GameSounds.Item, GameSounds.ChangeBot, GameSounds.Win, GameSounds.Loose);
        }
        if (!Kept(audioManager.ins))
        {
            var go = new GameObject("audioManager");
            go.SetActive(false);
            go.AddComponent<audioManager>().sounds = TownSounds();
            go.SetActive(true);
        }
        if (music is not null) new GameObject("Music").AddComponent<StartMusic>().sound = music;
        // Every scene asks for 60 frames a second when it starts.
        new GameObject("targetfps").AddComponent<targetfps>();
    }

    /// <summary>The service exists and stays: one of the scene that is being replaced does not count, as it goes
    /// when the new scene is switched in.</summary>
    public static bool Kept(Component? service) =>
        service is not null && service && Engine.Require().OutlivesSceneLoad(service.gameObject);

    /// <summary>The scene's dialog canvas with its message box, and the exit question when asked for.</summary>
    public static Canvas AddDialogs(bool exitQuestion)
    {
        var canvas = UiKit.ScreenCanvas("DialogCanvas", DialogSortingOrder);
        MessageBoxBuilder.Build(canvas.transform);
        if (exitQuestion) new GameObject("exitgame").AddComponent<exitgame>();
        return canvas;
    }
}

/// <summary>Starts a looping sound of the scene's sound player when the scene starts (the player stays silent
/// while the music is switched off).</summary>
public sealed class StartMusic : Behaviour
{
    public string sound = "";

    public override void Start() => audioManager.Play(sound);
}
