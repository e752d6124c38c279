/*
 * Assembles the message box under a given canvas and returns its UIDialogMessage component. Build
 * lays out the frame first, with empty title and message texts and an empty button row, then hands
 * these parts, the button template and the layout measures to the component. The visible content
 * is therefore not decided here.
 */
namespace LastBase.Game.Content.Dialogs;

using System.Numerics;
using LastBase.Game.Content.Ui;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.UI;
using static LastBase.Game.Content.Ui.UiKit;

/// <summary>Builds the message box of a scene: dimmed screen, rounded panel with title bar and close button, an
/// icon place at the right, the Persian message and the row of answer buttons.</summary>
public static class MessageBoxBuilder
{
    public static readonly Vector2 PanelSize = new(640, 330);
    public static readonly Vector2 AnswerSize = new(180, 54);

    public static UIDialogMessage Build(Transform canvas)
    {
        var root = DialogRoot(canvas, "UIDialogMessage");
        var panel = DialogPanel(root, PanelSize);
        var (bar, title) = TitleBarOf(panel, "");

        var close = IconButton(panel, "ButtonExit", DialogIcons.Close, new Vector2(0f, 1f), new Vector2(10, -13), 42, Cancel,
            UIDialogMessage.Hide);

        // With PanelSize.X at 640 this is 590 wide, which leaves the Border of 25 at each side.
        var messages = Rect("Messages", panel, new Vector2(0.5f), new Vector2(0, 14), new Vector2(PanelSize.X - 50, 150));
        var message = Label(messages, "Message", "", BodySize, false, TextAnchor.MiddleRight);
        message.lineSpacing = 0.95f;

        // The x offset is half the panel less the Border and half the IconSize: 320 - 25 - 48 =
        // 247. Changing either value below means changing it here too.
        var icon = Rect("Icon", panel, new Vector2(0.5f), new Vector2(PanelSize.X * 0.5f - 25 - 48, 14), new Vector2(96), typeof(Image));
        icon.gameObject.GetComponent<Image>()!.preserveAspect = true;
        icon.gameObject.GetComponent<Image>()!.raycastTarget = false;

        var row = Rect("Buttons", panel, new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(PanelSize.X - 40, AnswerSize.Y));

        // Built with no parent, so the button row starts without any button in it.
        var template = Engine.Require().Resources.BuildTemplate(() =>
            TextButton(null, "Button", "", new Vector2(0.5f), Vector2.Zero, AnswerSize, Confirm).gameObject);

        // The root stays off while the component is added and filled, so that its start-up code
        // finds the references set once the root is on again.
        root.gameObject.SetActive(false);
        var box = root.gameObject.AddComponent<UIDialogMessage>();
        box.Dialog = panel.gameObject.GetComponent<Image>();
        box.Title = title;
        box.ButtonExit = close.gameObject;
        box.Icon = icon.gameObject.GetComponent<Image>();
        box.Message = message;
        box.Button = template;
        box.trDialog = panel;
        box.trTitlebar = bar;
        box.trMessages = messages;
        box.trButtons = row;
        box.Border = 25f;
        box.Spacing = 18f;
        box.IconSize = 96f;
        box.ConfirmColor = Confirm;
        box.CancelColor = Cancel;
        box.InfoColor = Info;
        root.gameObject.SetActive(true);
        return box;
    }
}
