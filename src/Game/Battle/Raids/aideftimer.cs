// The class name is the design's own lower-case name.
#pragma warning disable CS8981
namespace LastBase.Game.Battle;

using System.Collections;
using LastBase.Game.Data;
using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.Storage;
using LastBase.Platform.UI;

/// <summary>
/// The Titan raid countdown of the town. Keeps the time of the next raid in the preference "deftimer", shows the
/// time left on the top bar every second, brings the raid 2 hours closer at a town start after the player attacked,
/// warns with a red banner and a siren in the last minutes, and when the time is up tells the player (a question
/// that must be answered) and launches the raid through the town's attack launch.
/// </summary>
public class aideftimer : Behaviour
{
    public const string PrefKey = "deftimer";
    public const string RaidMessage = "تایتان ها به شما حمله کردند، امیدواریم بتوانید در مقابل آن ها مقاومت کنید";
    public const string RaidButton = "مشاهده";
    public const string RaidTitle = "حمله تایتان ها";
    /// <summary>The banner's caption before the countdown.</summary>
    public const string WarningCaption = "حمله تایتان ها تا";
    /// <summary>The banner's caption once the raid is on.</summary>
    public const string RaidNowCaption = "تایتان ها رسیدند!";
    public const string InfoText =
        "تایتان ها هر 14 ساعت به پایگاه شما حمله می کنند. هر بار که شما به پایگاه تایتان ها حمله کنید، حمله بعدی آن ها 2 ساعت زودتر می رسد. پدافندهای خود را آماده نگه دارید.";
    public const string SirenSound = "raidSiren";
    /// <summary>The alert of the first town start after a raid: what the Titans carried off.</summary>
    public const string LossText = "تایتان ها {0} کریستال سبز و {1} کریستال آبی از پایگاه شما غارت کردند";

    public static aideftimer? instance;

    /// <summary>The label showing the countdown.</summary>
    public Text? deftimer;
    /// <summary>The information panel, shown for 4 s by <see cref="oninfoclick"/>.</summary>
    public GameObject? showinfo;
    /// <summary>The time (UTC) of the next raid.</summary>
    public DateTime nexttime;
    public bool isShowingMessage;

    /// <summary>The warning banner and its countdown label; shown in the last <see cref="warningLead"/> seconds.</summary>
    public GameObject? banner;
    public Text? bannerText;
    public float warningLead = 300f;

    /// <summary>Development: when set, the next raid is put this many seconds from the start of the town.</summary>
    public double? raidIn;
    /// <summary>Development: launches a raid a second after the town starts.</summary>
    public bool launchAtStart;

    /// <summary>0 no warning yet, 1 the banner is up, 2 the raid is on; the siren sounds at each step up.</summary>
    private int _stage;
    private bool _launched;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public override void Start()
    {
        var now = KoTime.getrealtime();
        DateTime? stored = PlayerPrefs.HasKey(PrefKey) ? RaidClock.Read(PlayerPrefs.GetString(PrefKey)) : null;
        bool he = PlayerPrefs.GetInt("heattacked") == 1, ai = PlayerPrefs.GetInt("aiattacked") == 1;
        if (he) PlayerPrefs.SetInt("heattacked", 0);
        if (ai) PlayerPrefs.SetInt("aiattacked", 0);
        nexttime = RaidClock.OnTownStart(stored, now, he, ai);
        if (raidIn is double s) nexttime = now.AddSeconds(Math.Max(0, s));
        Store();
        banner?.SetActive(false);
        showinfo?.SetActive(false);
        ShowLabel(getlefttime());
        InvokeRepeating(showdeftime, 0.5f, 1f);
        if (launchAtStart) Invoke(testattack, 1f);
        if (ai && PlayerPrefs.HasKey(UIRaidResult.LossPrefKey)) Invoke(TellLoss, 1.5f);
    }

    /// <summary>Tells the player, back from a raid, what the Titans took.</summary>
    private void TellLoss()
    {
        var parts = PlayerPrefs.GetString(UIRaidResult.LossPrefKey).Split('/');
        PlayerPrefs.DeleteKey(UIRaidResult.LossPrefKey);
        if (parts.Length < 2) return;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string Amount(string t) => double.TryParse(t, System.Globalization.NumberStyles.Float, inv, out double v) && double.IsFinite(v)
            ? Math.Max(0, KoNumber.Truncate(v)).ToString("#,##0", inv) : "0";
        SceneServices.Current.Alert(string.Format(inv, LossText, Amount(parts[0]), Amount(parts[1])));
    }

    /// <summary>Starts a full countdown from now.</summary>
    public void setNextdeftime()
    {
        nexttime = RaidClock.Fresh(KoTime.getrealtime());
        Store();
    }

    /// <summary>Brings the raid 2 hours closer.</summary>
    public void minesattacktime()
    {
        nexttime = nexttime.AddSeconds(-RaidClock.AttackBonus);
        Store();
    }

    /// <summary>Whole seconds to the next raid, negative when it is past. A raid time that lies beyond a full
    /// countdown (the clock was set back) is brought to a full countdown first.</summary>
    public int getlefttime()
    {
        var now = KoTime.getrealtime();
        var clamped = RaidClock.Clamp(nexttime, now);
        if (clamped != nexttime)
        {
            Log.Write("aideftimer: the next raid lay beyond a full countdown (the clock went back); brought to 14 hours");
            nexttime = clamped;
            Store();
        }
        return RaidClock.SecondsLeft(nexttime, now);
    }

    /// <summary>Shows the time left; when it is up, warns and asks the player to face the raid.</summary>
    public void showdeftime()
    {
        if (isShowingMessage) return;
        int t = getlefttime();
        ShowLabel(t);
        if (t > 0) return;
        // Another question on the screen (the exit question, a damaged save) is answered first.
        if (SceneServices.Current.MessageBoxBusy || SceneTown.instance is { InLoading: true }) return;
        isShowingMessage = true;
        Warn(2);
        SceneServices.Current.Ask(RaidMessage, RaidButton, RaidTitle, ontitansAttack, pinned: true);
        Log.Write("aideftimer: the Titans attack");
    }

    /// <summary>Launches the raid, whatever the answer.</summary>
    public void ontitansAttack(int result)
    {
        if (_launched) return;
        _launched = true;
        SceneServices.Current.PlaySound("uiClick");
        if (SceneTown.instance is { } town) town.OnButtonAttack(0);
        else Log.Write("aideftimer: no town to launch the raid from");
    }

    /// <summary>Launches a raid at once.</summary>
    public void testattack() => ontitansAttack(0);

    /// <summary>Shows the information panel for 4 seconds.</summary>
    public void oninfoclick()
    {
        SceneServices.Current.PlaySound("uiClick");
        showinfo?.SetActive(true);
        StopAllCoroutines();
        StartCoroutine(HideInfo());
    }

    private IEnumerator HideInfo()
    {
        yield return new WaitForSeconds(4f);
        showinfo?.SetActive(false);
    }

    public override void Update()
    {
        // The banner pulses while it shows.
        if (banner is null || !banner.activeSelf) return;
        var image = banner.GetComponent<Image>();
        if (image is not null)
        {
            float k = 0.5f + 0.5f * MathF.Sin(Time.unscaledTime * MathF.PI * 2f);
            image.color = new Color(0.62f + 0.25f * k, 0.08f + 0.05f * k, 0.08f, 0.93f);
        }
    }

    private void ShowLabel(int t)
    {
        string left = KoNumber.SecToString(Math.Max(t, 0));
        if (deftimer is not null) deftimer.text = left;
        bool warning = t <= warningLead;
        if (warning) Warn(t <= 0 ? 2 : 1);
        if (bannerText is not null) bannerText.text = t > 0 ? WarningCaption + " " + left : RaidNowCaption;
        if (deftimer is not null) deftimer.color = warning ? new Color(1f, 0.45f, 0.4f) : Color.white;
    }

    private void Warn(int stage)
    {
        banner?.SetActive(true);
        if (stage <= _stage) return;
        _stage = stage;
        SceneServices.Current.PlaySound(SirenSound);
    }

    private void Store()
    {
        PlayerPrefs.SetString(PrefKey, RaidClock.Write(nexttime));
        PlayerPrefs.Save();
    }
}
