/*
 * Drives the shared message box through its static Show and Hide, and through simulated clicks and
 * Escape presses. Every question reports to a callback that receives the index of the pressed
 * button, or -1 from Hide, and the tests collect these in a list to see both the value and the
 * number of calls. Closing takes time, so visibility is checked only after the host has run on for
 * a while.
 */
namespace LastBase.Game.Tests.Presentation;

using LastBase.Game.Content.Dialogs;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Hosting;
using LastBase.Platform.UI;

public sealed class MessageBoxTests : IDisposable
{
    private readonly HeadlessHost _host = new(fps: 60);
    private readonly UIDialogMessage _box;
    private readonly List<int> _answers = new();

    public MessageBoxTests()
    {
        // Static instances outlive a host, so they are cleared before this host builds its
        // dialogs, and the box is read only after a step.
        Singletons.Reset();
        SceneInterface.AddServices();
        SceneInterface.AddDialogs(exitQuestion: true);
        _host.Step();
        _box = UIDialogMessage.instance!;
    }

    public void Dispose() => _host.Dispose();

    private void Ask(string buttons = "بله,خیر", bool nothide = false) =>
        UIDialogMessage.Show("آیا مطمئن هستید؟", buttons, "پرسش", null, _answers.Add, nothide);

    private Button[] Answers() => _box.trButtons!.GetComponentsInChildren<Button>();

    private void Click(Component c)
    {
        // The rectangle is read after 0.3 s, so the click goes to where the button stands by then.
        _host.Run(0.3f);
        _host.Input.Click(((RectTransform)c.transform).ScreenRect().center);
        _host.RunInput();
    }

    private void Back()
    {
        _host.Input.PressKey(KeyCode.Escape);
        _host.RunInput();
    }

    private bool Shown => _box.gameObject.activeSelf;

    [Fact]
    public void Captions_become_buttons_in_order_and_the_pressed_index_is_reported_once()
    {
        // Captions are split at the comma without trimming, so the second one keeps its leading
        // space. The null title hides the title bar, which the next question brings back.
        UIDialogMessage.Show("پیام", "خرید الماس, بازگشت", null, null, null, false);
        _host.Step();
        var captions = Answers().Select(b => b.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text).ToArray();
        Assert.Equal(["خرید الماس", " بازگشت"], captions);
        Assert.False(_box.trTitlebar!.gameObject.activeSelf);

        Ask();
        _host.Step();
        Assert.Equal(2, _box.ButtonCount);
        Assert.True(_box.trTitlebar.gameObject.activeSelf);
        Click(Answers()[1]);
        Assert.Equal([1], _answers);
        _host.Run(0.5f);
        Assert.False(Shown);
    }

    [Fact]
    public void A_box_without_buttons_closes_by_hide_with_minus_one_or_by_the_back_key_without_a_call()
    {
        Ask("");
        _host.Step();
        Assert.Empty(Answers());
        Assert.True(_box.ButtonExit!.activeSelf);
        UIDialogMessage.Hide();
        Assert.Equal([-1], _answers);

        Ask("");
        _host.Run(0.5f);
        // Escape closes the box without calling back, so the list still holds only the -1 from the
        // earlier Hide. Calling Hide on the closed box adds nothing either.
        Back();
        _host.Run(0.5f);
        Assert.False(Shown);
        Assert.Equal([-1], _answers);
        UIDialogMessage.Hide();
        Assert.Equal([-1], _answers);
    }

    [Fact]
    public void A_box_that_must_be_answered_ignores_the_back_key_and_stays_open_after_hide()
    {
        Ask(nothide: true);
        _host.Run(0.3f);
        Assert.False(_box.ButtonExit!.activeSelf);
        Back();
        _host.Run(0.5f);
        Assert.True(Shown);
        Assert.Empty(_answers);

        // With nothide set, Hide reports -1 but leaves the box open, so one question can call back
        // twice: -1 here, then 0 from the button. Only the button press clears dontHide and lets
        // the box close.
        UIDialogMessage.Hide();
        _host.Run(0.5f);
        Assert.Equal([-1], _answers);
        Assert.True(Shown);

        Click(Answers()[0]);
        Assert.Equal([-1, 0], _answers);
        Assert.False(UIDialogMessage.dontHide);
        _host.Run(0.5f);
        Assert.False(Shown);
    }

    [Fact]
    public void A_second_question_replaces_the_first_and_only_its_callback_is_called()
    {
        var first = new List<int>();
        UIDialogMessage.Show("اول", "الف,ب,پ", null, null, first.Add, false);
        _host.Step();
        Ask();
        // The step comes before counting, so that the three old buttons have given way to the two
        // new ones.
        _host.Step();
        Assert.Equal(2, Answers().Length);
        Click(Answers()[0]);
        Assert.Empty(first);
        Assert.Equal([0], _answers);
    }

    [Fact]
    public void The_back_key_that_closes_a_dialog_does_not_ask_to_quit_and_the_next_one_does()
    {
        Ask();
        _host.Run(0.3f);
        Back();
        _host.Run(0.5f);
        Assert.False(Shown);

        // With no dialog open, Escape opens the quit question; a further press dismisses it
        // without quitting. Only its first button ends the application.
        Back();
        Assert.True(Shown);
        Assert.Equal(exitgame.Question, _box.Message!.text);
        Assert.Equal(exitgame.TitleText, _box.Title!.text);

        Back();
        _host.Run(0.5f);
        Assert.False(Shown);
        Assert.False(Application.isQuitting);

        Back();
        Click(Answers()[0]);
        Assert.True(Application.isQuitting);
    }

    [Fact]
    public void Reopening_right_after_a_close_is_not_switched_off_by_that_close()
    {
        Ask();
        _host.Run(0.3f);
        UIDialogMessage.Hide();
        // Three frames are 0.05 s, so the box is reopened while the close is still under way. The
        // pending switch-off must be dropped, or the new question would vanish within the
        // following second.
        _host.Step(3);
        Ask();
        _host.Run(1f);
        Assert.True(Shown);
        Assert.True(_box.isOpen);
    }
}
