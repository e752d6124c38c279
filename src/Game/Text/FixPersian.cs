namespace LastBase.Game.Text;

using LastBase.Platform;
using LastBase.Platform.Text;
using LastBase.Platform.UI;
using UIText = LastBase.Platform.UI.Text;

/// <summary>
/// Put on a text element: shapes its Persian text and breaks long text into lines itself, so that a paragraph
/// reads top to bottom in the right order. Whenever other code assigns new plain text, the next frame shapes it
/// again; unchanged text is never touched.
/// </summary>
public class FixPersian : Behaviour
{
    /// <summary>The element's text component, found when this component is created.</summary>
    public UIText? TextUI;
    /// <summary>The last text this component wrote.</summary>
    public string lasttext = "";

    public override void Awake() => TextUI = GetComponent<UIText>();

    public override void Start() => Fix();

    public override void Update()
    {
        if (TextUI && TextUI!.text != lasttext) Fix();
    }

    void Fix()
    {
        if (!TextUI) return;
        TextUI!.text = AddPersian(TextUI);
        lasttext = TextUI.text;
    }

    /// <summary>The shaped and line-fitted form of the text now in <paramref name="tui"/>. The shaped text is put
    /// into the element and laid out at once to learn how many characters fit on a line.</summary>
    public string AddPersian(UIText tui)
    {
        ArgumentNullException.ThrowIfNull(tui);
        return LineFitter.AddPersian(tui.text, shaped =>
        {
            tui.text = shaped;
            Canvas.ForceUpdateCanvases();
            return tui.GetLineStarts();
        });
    }

    /// <summary>The longest laid-out line of <paramref name="tui"/>, in characters.</summary>
    public int MaxTextLineLengh(UIText tui)
    {
        ArgumentNullException.ThrowIfNull(tui);
        return LineFitter.MaxTextLineLengh(tui.GetLineStarts(), tui.text.Length);
    }

    /// <summary><paramref name="mystring"/> with its last space replaced by a line break.</summary>
    public string addNewline(string mystring) => LineFitter.addNewline(mystring);
}

/// <summary>
/// A one-shot converter: while <see cref="change"/> is set, the next frame replaces the element's plain text
/// component by the right-to-left text component with the same text and look, then removes itself.
/// </summary>
public class changeToFA : Behaviour
{
    public bool change;

    public override void Update()
    {
        if (!change) return;
        change = false;
        var old = GetComponent<UIText>();
        if (old is null || old is RtlText)
        {
            // Nothing plain to convert: the element already shows right-to-left text (or has no text at all).
            Destroy(this);
            return;
        }
        var (text, spacing, alignment, color) = (old.text, old.lineSpacing, old.alignment, old.color);
        var (size, bold, italic, wrap, rich, raycast) = (old.fontSize, old.bold, old.italic, old.wrap, old.richText, old.raycastTarget);
        var (fit, fitMin, fitMax) = (old.resizeTextForBestFit, old.resizeTextMinSize, old.resizeTextMaxSize);
        DestroyImmediate(old);
        var rtl = gameObject.AddComponent<RtlText>();
        rtl.text = text;
        rtl.lineSpacing = spacing;
        rtl.alignment = alignment;
        rtl.color = color;
        // The size, style and wrapping go along too, so the element keeps its look.
        rtl.fontSize = size; rtl.bold = bold; rtl.italic = italic; rtl.wrap = wrap; rtl.richText = rich; rtl.raycastTarget = raycast;
        rtl.resizeTextForBestFit = fit; rtl.resizeTextMinSize = fitMin; rtl.resizeTextMaxSize = fitMax;
        Destroy(this);
        Log.Write("done");
    }
}
