namespace LastBase.Game.Content;

using System.Numerics;
using LastBase.Game.Content.Dialogs;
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

    /// <summary>Adds the buttons under <paramref name="parent"/> (an interface rectangle), one below the other
    /// from its top, and makes sure the dialogs exist.</summary>
    public static void AddDialogButtons(Transform parent)
    {
        EnsureDialogs();
        (string caption, Color color, Action open)[] entries =
        [
            ("پیام", DialogStyle.Info, () => UIDialogMessage.Show(
                "ساختمان جدید با موفقیت ساخته شد و تا چند لحظه دیگر آماده‌ی کار است.", "باشه", "اطلاعات", DialogIcons.Info)),
            ("پرسش", DialogStyle.Confirm, () => UIDialogMessage.Show(
                "آیا می‌خواهید این ساختمان را به سطح بعدی ارتقا دهید؟", "بله,خیر", "ارتقا", DialogIcons.Question)),
            ("پرسش اجباری", DialogStyle.Price, () => UIDialogMessage.Show(
                "منابع کافی ندارید. با الماس کمبود را جبران می‌کنید؟", "خرید الماس,بازگشت", "کمبود منابع", DialogIcons.Warning, null, true)),
            ("تنظیمات", DialogStyle.Info, UIOption.Show),
            ("کیفیت گرافیک", DialogStyle.Info, setGraphic.Show),
        ];
        for (var i = 0; i < entries.Length; i++)
        {
            var (caption, color, open) = entries[i];
            DialogStyle.TextButton(parent, "Dialog" + i, caption, new Vector2(0.5f, 1f), new Vector2(0, -i * (ButtonSize.Y + 12)), ButtonSize, color, () =>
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
        if (UIDialogMessage.instance is null || !UIDialogMessage.instance)
        {
            var canvas = SceneInterface.AddDialogs(exitQuestion: true);
            if (UIOption.instance is null || !UIOption.instance) SettingsDialogsBuilder.BuildOptions(canvas.transform);
            if (setGraphic.instance is null || !setGraphic.instance) SettingsDialogsBuilder.BuildGraphics(canvas.transform);
            // The message box is drawn over the other dialogs.
            canvas.transform.Find("UIDialogMessage")?.SetAsLastSibling();
        }
    }
}
