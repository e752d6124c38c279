namespace LastBase.Game.Ui;

using System.Numerics;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

/// <summary>
/// The game's one message box: a message, an optional title and icon, a row of answer buttons named by a
/// comma-separated caption list, and a callback that receives the index of the pressed button (−1 when the box
/// was closed through <see cref="Hide"/> without an answer). Every question to the player goes through it.
/// </summary>
public class UIDialogMessage : UIDialogBase
{
    public static UIDialogMessage? instance;
    /// <summary>Some modal dialog is open; read by the back-key handlers of the game.</summary>
    public static bool isModalShow;
    /// <summary>The message box on screen must be answered: no dialog closes and the back key is ignored.</summary>
    public static bool dontHide;

    public Text? Title;
    public GameObject? ButtonExit;
    public Image? Icon;
    public Text? Message;
    /// <summary>Template of an answer button, with a child "Text" for its caption; not a child of the row.</summary>
    public GameObject? Button;
    public RectTransform? trDialog;
    public RectTransform? trTitlebar;
    public RectTransform? trMessages;
    public RectTransform? trButtons;
    public float Border = 24f;
    public float Spacing = 16f;
    public float IconSize = 96f;

    /// <summary>Colours of the answer buttons: the first confirms, the last of several cancels, others inform;
    /// a lone button informs.</summary>
    public Color ConfirmColor = new(0.22f, 0.66f, 0.33f);
    public Color CancelColor = new(0.80f, 0.25f, 0.25f);
    public Color InfoColor = new(0.22f, 0.48f, 0.86f);

    public int ButtonCount;
    public int result = -1;
    public Action<int>? onFinish;
    public bool Initialized;

    protected override void Register()
    {
        instance = this;
        SetModal = false;
    }

    public override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        isModalShow = false;
        dontHide = false;
    }

    /// <summary>
    /// Shows a question. <paramref name="buttons"/> holds the captions separated by "," (spaces stay part of a
    /// caption; "" gives no buttons); <paramref name="title"/> null hides the title bar, <paramref name="spr"/>
    /// null the icon; with <paramref name="nothide"/> the box must be answered with one of its buttons. A new
    /// question replaces an open one, whose callback is then never called.
    /// </summary>
    public static void Show(string message, string buttons, string? title = null, Sprite? spr = null,
        Action<int>? onFinished = null, bool nothide = false)
    {
        if (instance is null || !instance)
        {
            Log.Write("message box: no message box in this scene for \"" + message + "\"");
            return;
        }
        instance.ShowQuestion(message, buttons, title, spr, onFinished, nothide);
    }

    /// <summary>Closes the open box as if answered with the present result (−1 when no button was pressed). A box
    /// that is not open (closed by the back key, say) is left alone, so its old callback is not called late.</summary>
    public static void Hide()
    {
        if (instance is not null && instance && instance.isOpen) instance.Close();
    }

    void ShowQuestion(string message, string buttons, string? title, Sprite? spr, Action<int>? onFinished, bool nothide)
    {
        onFinish = onFinished;
        dontHide = nothide;
        if (ButtonExit is not null) ButtonExit.SetActive(!dontHide);
        SetUpButtons(buttons);
        SetUpData(message, title, spr);
        result = -1;
        Initialized = false;
        ShowProcess();
        transform.SetAsLastSibling();
    }

    public void SetUpButtons(string texts)
    {
        if (trButtons is null) return;
        for (var i = trButtons.childCount - 1; i >= 0; i--)
        {
            var child = trButtons.GetChild(i).gameObject;
            child.SetActive(false);
            Destroy(child);
        }
        ButtonCount = 0;
        if (texts.Length == 0 || Button is null) return;

        var parts = texts.Split(',');
        ButtonCount = parts.Length;
        var made = new List<RectTransform>();
        for (var i = 0; i < parts.Length; i++)
        {
            var copy = Instantiate(Button, trButtons);
            copy.name = "Button" + i;
            copy.SetActive(true);
            var caption = copy.transform.Find("Text")?.gameObject.GetComponent<Text>();
            if (caption is not null) caption.text = parts[i];
            var image = copy.GetComponent<Image>();
            if (image is not null) image.color = ColorFor(i, parts.Length);
            var index = i;
            copy.GetComponent<Button>()?.onClick.AddListener(() => Pressed(index));
            if (copy.transform is RectTransform rt) made.Add(rt);
        }
        LayOutRow(made);
    }

    void Pressed(int index)
    {
        result = index;
        dontHide = false;
        Hide();
    }

    Color ColorFor(int index, int count)
    {
        if (count == 1) return InfoColor;
        if (index == 0) return ConfirmColor;
        return index == count - 1 ? CancelColor : InfoColor;
    }

    /// <summary>Places the answer buttons side by side, centred in the row; the first caption is the rightmost,
    /// as Persian reads.</summary>
    void LayOutRow(List<RectTransform> row)
    {
        if (row.Count == 0) return;
        var total = row.Sum(r => r.sizeDelta.X) + Spacing * (row.Count - 1);
        var x = total * 0.5f;
        foreach (var r in row)
        {
            var w = r.sizeDelta.X;
            r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f);
            r.anchoredPosition = new Vector2(x - w * 0.5f, 0);
            x -= w + Spacing;
        }
    }

    public void SetUpData(string message, string? title, Sprite? spr)
    {
        if (Message is not null) Message.text = message;
        if (title is not null)
        {
            if (Title is not null) Title.text = title;
            trTitlebar?.gameObject.SetActive(true);
        }
        else
        {
            trTitlebar?.gameObject.SetActive(false);
            if (Title is not null) Title.text = "";
        }

        var panelWidth = trDialog?.rect.width ?? 0f;
        if (spr is not null)
        {
            if (Icon is not null)
            {
                Icon.sprite = spr;
                Icon.gameObject.SetActive(true);
            }
            // Leave room for the icon on the right of the message.
            if (trMessages is not null)
            {
                var room = IconSize + Spacing;
                trMessages.sizeDelta = new Vector2(panelWidth - 50f - room, trMessages.sizeDelta.Y);
                trMessages.anchoredPosition = new Vector2(-room * 0.5f, 0);
            }
        }
        else
        {
            Icon?.gameObject.SetActive(false);
            if (trMessages is not null)
            {
                trMessages.sizeDelta = new Vector2(panelWidth - 50f, trMessages.sizeDelta.Y);
                trMessages.anchoredPosition = Vector2.Zero;
            }
        }
    }

    /// <summary>Reports the present result to the callback, then closes.</summary>
    public void Close()
    {
        Initialized = false;
        onFinish?.Invoke(result);
        _Hide();
    }
}
