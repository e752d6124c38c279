namespace LastBase.Game.Ui;

using LastBase.Game.Presentation;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>The options dialog: switches that mute the music and the sound effects (on means muted); the choice
/// is stored through <see cref="KoSetting"/> and takes effect at once.</summary>
public class UIOption : UIDialogBase
{
    public const string MusicName = "musicTown";
    public const string ClickName = "uiClick";

    public static UIOption? instance;

    public Toggle? uiMusicToggle;
    public Toggle? uiSoundToggle;

    protected override void Register() => instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public static void Show()
    {
        if (instance is not null && instance) instance.ShowProcess();
    }

    public static void Hide()
    {
        if (instance is not null && instance) instance._Hide();
    }

    /// <summary>Each time the dialog becomes visible the switches show the stored settings.</summary>
    public override void OnEnable() => ShowSettings();

    /// <summary>Also when it is opened again during its closing animation (it never went off then).</summary>
    protected override void OnShown() => ShowSettings();

    void ShowSettings()
    {
        uiMusicToggle?.SetIsOnWithoutNotify(KoSetting.MusicVolume == 0);
        uiSoundToggle?.SetIsOnWithoutNotify(KoSetting.SoundVolume == 0);
    }

    public void MusicToggled(bool value)
    {
        audioManager.Play(ClickName);
        KoSetting.MusicVolume = value ? 0 : 100;
        KoSetting.Save();
        if (value) audioManager.ins?.stop(MusicName);
        else audioManager.Play(MusicName);
    }

    public void SoundToggled(bool value)
    {
        audioManager.Play(ClickName);
        KoSetting.SoundVolume = value ? 0 : 100;
        KoSetting.Save();
    }

    /// <summary>The options close on every back-key press (unless a message box must be answered).</summary>
    protected override void CheckBackKey()
    {
        if (isOpen && Input.ConsumeBackKey()) _Hide();
    }
}
