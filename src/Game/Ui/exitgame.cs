// The class name is the design's own lower-case name.
#pragma warning disable CS8981

namespace LastBase.Game.Ui;

using LastBase.Platform;

/// <summary>
/// Asks whether to leave the game when the back key is pressed on a screen with no dialog open, and quits on
/// yes. Dialogs keep <see cref="isshowingUI"/> set while they are open and for the frame in which they close, so
/// the press that closes a dialog does not also ask this question.
/// </summary>
public class exitgame : Behaviour
{
    public const string Question = "آیا میخواهید از بازی خارج شوید؟";
    public const string Answers = "بله,خیر";
    public const string TitleText = "خروج";

    public static exitgame? ins;

    /// <summary>A dialog is open, or was closed this frame.</summary>
    public bool isshowingUI;

    public override void Awake() => ins = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    /// <summary>Clears <see cref="isshowingUI"/> one frame from now.</summary>
    public void ClearShowingNextFrame()
    {
        if (isActiveAndEnabled) StartCoroutine(UIDialogBase.canshowExit());
        else isshowingUI = false;
    }

    public override void Update()
    {
        if (isshowingUI || UIDialogMessage.dontHide || UIDialogMessage.isModalShow) return;
        if (!Input.ConsumeBackKey()) return;
        UIDialogMessage.Show(Question, Answers, TitleText, null, answer =>
        {
            if (answer == 0) Application.Quit();
        }, false);
    }
}
