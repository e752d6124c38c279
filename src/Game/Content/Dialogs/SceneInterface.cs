namespace LastBase.Game.Content.Dialogs;

using LastBase.Game.Content.Sounds;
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

    /// <summary>Creates the settings store and the two sound players (if the scene has none yet).</summary>
    public static void AddServices()
    {
        if (KoSetting.instance is null || !KoSetting.instance) new GameObject("KoSetting").AddComponent<KoSetting>();
        if (AudioHandler.ins is null || !AudioHandler.ins)
        {
            var h = new GameObject("AudioHandler").AddComponent<AudioHandler>();
            h.audios = GameSounds.GetAll(GameSounds.HideMenu, GameSounds.UiClick, GameSounds.Button, GameSounds.Jump,
                GameSounds.Land, GameSounds.Item, GameSounds.ChangeBot, GameSounds.Win, GameSounds.Loose);
        }
        if (audioManager.ins is null || !audioManager.ins)
        {
            var go = new GameObject("audioManager");
            go.SetActive(false);
            go.AddComponent<audioManager>().sounds = TownSounds();
            go.SetActive(true);
        }
    }

    /// <summary>The scene's dialog canvas with its message box, and the exit question when asked for.</summary>
    public static Canvas AddDialogs(bool exitQuestion)
    {
        var canvas = DialogStyle.ScreenCanvas("DialogCanvas", DialogSortingOrder);
        MessageBoxBuilder.Build(canvas.transform);
        if (exitQuestion) new GameObject("exitgame").AddComponent<exitgame>();
        return canvas;
    }
}
