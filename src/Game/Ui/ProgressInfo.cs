namespace LastBase.Game.Ui;

using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>One statistic row of a building panel: icon, text, a middle bar (next level) and a front bar (now).</summary>
public class ProgressInfo
{
    public GameObject? gameObject;
    public Image? imageIcon;
    public Text? textInfo;
    public Image? imageMiddle;
    public Image? imageFront;

    public ProgressInfo()
    {
    }

    /// <summary>A row found under <paramref name="row"/> by its children "Icon", "Text", "Middle" and "Front".</summary>
    public ProgressInfo(GameObject row)
    {
        gameObject = row;
        imageIcon = row.transform.Find("Icon")?.gameObject.GetComponent<Image>();
        textInfo = row.transform.Find("Text")?.gameObject.GetComponent<Text>();
        imageMiddle = row.transform.Find("Middle")?.gameObject.GetComponent<Image>();
        imageFront = row.transform.Find("Front")?.gameObject.GetComponent<Image>();
    }

    public void SetActive(bool active) => gameObject?.SetActive(active);
}
