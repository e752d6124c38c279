namespace LastBase.Game.Content.Dev;

using System.Numerics;
using LastBase.Game.Content.Dialogs;
using LastBase.Game.Content.Ui;
using LastBase.Game.Presentation;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>
/// Buttons for the gallery scene that open the game's dialogs: an information message with an icon, a yes/no
/// question, a question that must be answered, the options and the graphics settings. The dialogs and the
/// services they need are created with the buttons when the scene has none.
/// </summary>
public static class GalleryDialogs
{
    public static readonly Vector2 ButtonSize = new(220, 52);

    /// <summary>The dialogs behind the buttons, in button order, by the names the development option
    /// <c>--open-dialog</c> of the executable takes.</summary>
    static readonly (string name, string caption, Color color, Action open)[] entries =
    [
        ("message", "پیام", UiKit.Info, () => UIDialogMessage.Show(
            "ساختمان جدید با موفقیت ساخته شد و تا چند لحظه دیگر آماده‌ی کار است.", "باشه", "اطلاعات", DialogIcons.Info)),
        ("question", "پرسش", UiKit.Confirm, () => UIDialogMessage.Show(
            "آیا می‌خواهید این ساختمان را به سطح بعدی ارتقا دهید؟", "بله,خیر", "ارتقا", DialogIcons.Question)),
        ("answer", "پرسش اجباری", UiKit.Price, () => UIDialogMessage.Show(
            "منابع کافی ندارید. با الماس کمبود را جبران می‌کنید؟", "خرید الماس,بازگشت", "کمبود منابع", DialogIcons.Warning, null, true)),
        ("options", "تنظیمات", UiKit.Info, UIOption.Show),
        ("graphics", "کیفیت گرافیک", UiKit.Info, setGraphic.Show),
    ];

    /// <summary>The names <see cref="Open"/> knows.</summary>
    public static IEnumerable<string> Names => entries.Select(e => e.name);

    /// <summary>Opens one of the gallery's dialogs by name (making the dialogs first if needed); false for a
    /// name that is not one of <see cref="Names"/>.</summary>
    public static bool Open(string name)
    {
        foreach (var e in entries)
        {
            if (e.name != name) continue;
            EnsureDialogs();
            e.open();
            return true;
        }
        return false;
    }

    /// <summary>Adds the buttons under <paramref name="parent"/> (an interface rectangle), one below the other
    /// from its top, and makes sure the dialogs exist.</summary>
    public static void AddDialogButtons(Transform parent)
    {
        EnsureDialogs();
        for (var i = 0; i < entries.Length; i++)
        {
            var (_, caption, color, open) = entries[i];
            UiKit.TextButton(parent, "Dialog" + i, caption, new Vector2(0.5f, 1f), new Vector2(0, -i * (ButtonSize.Y + 12)), ButtonSize, color, () =>
            {
                audioManager.Play(UIOption.ClickName);
                open();
            });
        }
    }

    /// <summary>The shared services, the message box with the exit question, the options and the graphics dialog.</summary>
    public static void EnsureDialogs()
    {
        SceneInterface.AddServices();
        if (!SceneInterface.Kept(UIDialogMessage.instance))
        {
            var canvas = SceneInterface.AddDialogs(exitQuestion: true);
            if (!SceneInterface.Kept(UIOption.instance)) SettingsDialogsBuilder.BuildOptions(canvas.transform);
            if (!SceneInterface.Kept(setGraphic.instance)) SettingsDialogsBuilder.BuildGraphics(canvas.transform);
            // The message box is drawn over the other dialogs.
            canvas.transform.Find("UIDialogMessage")?.SetAsLastSibling();
        }
    }
}
