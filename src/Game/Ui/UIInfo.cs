namespace LastBase.Game.Ui;

using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>
/// The status overlay of one building: name and level (the info group, shown while selected), the construction or
/// removal timer with its bar (the progress group) and the collect bubble (the collect group). The building fills it
/// every frame. Scene values; unset parts are found by name below the overlay: "Info" (with "Name", "Level"),
/// "Progress" (with "TimeLeft", "Bar"), "Collect" (with "Bubble", "Icon").
/// </summary>
public class UIInfo : Behaviour
{
    public GameObject? groupRoot;
    public GameObject? groupInfo;
    public Text? Name;
    public Text? Level;
    public GameObject? groupProgress;
    public Text? TimeLeft;
    public Image? Progress;
    public Image? Icon;
    public GameObject? groupCollect;
    public Image? CollectDialog;
    public Image? CollectIcon;
    public Building? building;

    private Routine? _collectFade;
    private Routine? _progressFade;

    public override void Awake()
    {
        FindParts();
        var button = groupCollect?.GetComponentInChildren<Button>(true);
        button?.onClick.AddListener(OnButtonCollect);
    }

    public void FindParts()
    {
        groupRoot ??= gameObject;
        groupInfo ??= Child("Info");
        Name ??= Child("Info/Name")?.GetComponent<Text>();
        Level ??= Child("Info/Level")?.GetComponent<Text>();
        groupProgress ??= Child("Progress");
        TimeLeft ??= Child("Progress/TimeLeft")?.GetComponent<Text>();
        Progress ??= Child("Progress/Bar")?.GetComponent<Image>();
        groupCollect ??= Child("Collect");
        CollectDialog ??= Child("Collect/Bubble")?.GetComponent<Image>();
        CollectIcon ??= Child("Collect/Icon")?.GetComponent<Image>();
    }

    private GameObject? Child(string path) => transform.Find(path)?.gameObject;

    /// <summary>The collect button: hands the produce in.</summary>
    public void OnButtonCollect() => building?.Collect();

    public void FadeCollect(float from, float to, float seconds, bool hideAtEnd)
    {
        if (groupCollect is null) return;
        StopCoroutine(_collectFade);
        _collectFade = isActiveAndEnabled ? StartCoroutine(UiFade.Fade(groupCollect, from, to, seconds, hideAtEnd)) : null;
        if (_collectFade is null)
        {
            UiFade.SetAlpha(groupCollect, to);
            groupCollect.SetActive(!hideAtEnd);
        }
    }

    public void FadeProgress(float from, float to, float seconds)
    {
        if (groupProgress is null) return;
        StopCoroutine(_progressFade);
        _progressFade = isActiveAndEnabled ? StartCoroutine(UiFade.Fade(groupProgress, from, to, seconds)) : null;
        if (_progressFade is null)
        {
            groupProgress.SetActive(true);
            UiFade.SetAlpha(groupProgress, to);
        }
    }

    public void ShowInfo(bool show)
    {
        if (groupInfo is null) return;
        groupInfo.SetActive(show);
        if (show) UiFade.SetAlpha(groupInfo, 1f);
    }

    public bool CollectShown => groupCollect is not null && groupCollect.activeSelf;
}
