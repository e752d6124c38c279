namespace LastBase.Game.Tests.Presentation;

using LastBase.Game.Presentation;
using LastBase.Game.Ui;

/// <summary>Forgets the class-wide instances an earlier test's host left behind (a scene unload would clear
/// them; a disposed test host does not unload).</summary>
internal static class Singletons
{
    public static void Reset()
    {
        UIDialogMessage.instance = null;
        UIDialogMessage.isModalShow = UIDialogMessage.dontHide = false;
        UIOption.instance = null;
        setGraphic.instance = null;
        levelLoader.ins = null;
        exitgame.ins = null;
        KoSetting.instance = null;
        AudioHandler.ins = null;
        audioManager.ins = null;
        KoObjectPool.instance = null;
        KoCameraRTS.instance = null;
        KoSetting.MusicVolume = KoSetting.SoundVolume = 100;
    }
}
