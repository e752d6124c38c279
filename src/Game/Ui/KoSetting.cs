namespace LastBase.Game.Ui;

using LastBase.Platform;
using LastBase.Platform.Storage;

/// <summary>
/// The player's settings, kept in preferences: music and sound on (100) or off (0), and two counters. The values
/// are class-wide so every scene reads them without a reference; the component loads them when it is created.
/// </summary>
public class KoSetting : Behaviour
{
    public const string KeyMusicVolume = "MusicVolume";
    public const string KeySoundVolume = "SoundVolume";
    public const string KeyStageRunCount = "StageRunCount";
    public const string KeyShowInstruction = "ShowInstruction";

    public static KoSetting? instance;

    public static int MusicVolume = 100;
    public static int SoundVolume = 100;
    public static int StageRunCount;
    public static int ShowInstruction = 100;
    /// <summary>True when no settings had been stored before this run.</summary>
    public static bool bFirstRun;

    public override void Awake()
    {
        instance = this;
        Load();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Reads the stored settings; on the first run stores the defaults instead.</summary>
    public static void Load()
    {
        if (!PlayerPrefs.HasKey(KeyMusicVolume))
        {
            MusicVolume = 100;
            SoundVolume = 100;
            StageRunCount = 0;
            ShowInstruction = 100;
            Save();
            bFirstRun = true;
            return;
        }
        bFirstRun = false;
        MusicVolume = PlayerPrefs.GetInt(KeyMusicVolume, 100);
        SoundVolume = PlayerPrefs.GetInt(KeySoundVolume, 100);
        StageRunCount = PlayerPrefs.GetInt(KeyStageRunCount, 0);
        ShowInstruction = PlayerPrefs.GetInt(KeyShowInstruction, 100);
    }

    public static void Save()
    {
        PlayerPrefs.SetInt(KeyMusicVolume, MusicVolume);
        PlayerPrefs.SetInt(KeySoundVolume, SoundVolume);
        PlayerPrefs.SetInt(KeyStageRunCount, StageRunCount);
        PlayerPrefs.SetInt(KeyShowInstruction, ShowInstruction);
        PlayerPrefs.Save();
    }
}
