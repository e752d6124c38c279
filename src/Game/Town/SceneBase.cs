namespace LastBase.Game.Town;

using System.Collections;
using LastBase.Platform;

/// <summary>
/// The base of the town, battle and map editor controllers: the scene's kind, the save-file settings and the
/// loading flag that keeps saves from running while the save file is read.
/// </summary>
public class SceneBase : Behaviour
{
    public const string ExitQuestion = "آیا می خواهید از بازی خارج شوید?";
    public const string ExitButtons = "بله,خیر";
    public const string ExitTitle = "خروج";

    public SceneType sceneType = SceneType.None;

    /// <summary>True while the save file is being read; saving is skipped meanwhile.</summary>
    public bool InLoading;

    /// <summary>Frames run.</summary>
    public int UpdateCount;

    /// <summary>The save file body is encrypted (a scene value).</summary>
    public bool UseEncryption;

    /// <summary>True when the town was created new in this run.</summary>
    public bool bFirstRun;

    public string configFilename = "Config.xml";

    /// <summary>Version written into the save file; replaced by the loaded file's value.</summary>
    public int ConfigVersion = 1;

    /// <summary>Adds experience; the battle and the editor gain none this way.</summary>
    public virtual void GainExp(int exp)
    {
    }

    public virtual void Save() => Log.Write("SceneBase::Save");

    public virtual void Load() => Log.Write("SceneBase::Load");

    /// <summary>Waits <paramref name="sec"/> seconds of game time, then saves.</summary>
    public IEnumerator saveAfter(float sec)
    {
        yield return new WaitForSeconds(sec);
        Save();
    }

    /// <summary>
    /// The step every controller runs each frame: in the town, the back key lets go of the selected building, or
    /// with none selected asks whether to quit, unless the message box is in use.
    /// </summary>
    protected void BaseUpdate()
    {
        if (sceneType != SceneType.Town || !Input.backKeyDown || SceneServices.Current.MessageBoxBusy || !Input.ConsumeBackKey()) return;
        // The back key closes the nearest thing open: a selected building is let go first (a new one not yet
        // confirmed is cancelled, as its cancel button does); only then does it ask whether to quit.
        if (KoGround.buildingSelected is { } selected && SceneObject.IsAlive(selected) && KoGround.instance is { } ground)
        {
            if (selected.OnceLanded) ground.BuildingLandUnselect();
            else ground.BuildingDelete(selected);
            return;
        }
        SceneServices.Current.Ask(ExitQuestion, ExitButtons, ExitTitle, answer =>
        {
            SceneServices.Current.PlaySound("uiClick");
            if (answer == 0) Application.Quit();
        });
    }

    public override void Update()
    {
        BaseUpdate();
    }
}
