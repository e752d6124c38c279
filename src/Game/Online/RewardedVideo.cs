// The class names are the game's own lower-case names.
#pragma warning disable CS8981

namespace LastBase.Game.Online;

using System.Globalization;
using LastBase.Platform;
using LastBase.Platform.Storage;
using LastBase.Platform.UI;

/// <summary>How a rewarded clip ended.</summary>
public enum ShowResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>A service that plays rewarded clips by placement name and reports how each ended.</summary>
public interface IRewardedClips
{
    bool IsReady(string placement);
    void Show(string placement, Action<ShowResult> onResult);
}

/// <summary>The rewarded-clip service of the run (<see cref="SponsorClip"/> in the game; tests put their own).</summary>
public static class RewardedVideo
{
    public const string Placement = "rewardedVideo";
    public static IRewardedClips? Service { get; set; }
}

/// <summary>
/// The game's own rewarded clip in place of an advert service: an animated sponsor card with a countdown and a skip
/// button, on a canvas of its own kept for the whole run. Watching to the end reports finished, the skip button
/// skipped; a clip asked for while one plays, or without its card, fails.
/// </summary>
public class SponsorClip : Behaviour, IRewardedClips
{
    public const float DefaultLength = 12f;

    /// <summary>Seconds one clip runs (10 to 15).</summary>
    public float length = DefaultLength;
    public GameObject? card;
    public Text? countdown;
    public Button? skip;
    /// <summary>The card's moving parts, turned and pulsed as the clip plays.</summary>
    public RectTransform? spinner;
    public RectTransform? pulse;
    public Image? progress;

    Action<ShowResult>? pending;
    float left;

    public bool Playing => pending is not null;

    public override void Awake()
    {
        RewardedVideo.Service = this;
        DontDestroyOnLoad(gameObject);
        skip?.onClick.AddListener(Skip);
        card?.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(RewardedVideo.Service, this)) RewardedVideo.Service = null;
    }

    public bool IsReady(string placement) => placement == RewardedVideo.Placement && card is not null && !Playing;

    public void Show(string placement, Action<ShowResult> onResult)
    {
        if (!IsReady(placement))
        {
            onResult(ShowResult.Failed);
            return;
        }
        pending = onResult;
        left = Math.Clamp(length, 10f, 15f);
        card!.SetActive(true);
        card.transform.SetAsLastSibling();
        Draw();
    }

    public void Skip() => End(ShowResult.Skipped);

    public override void Update()
    {
        if (!Playing) return;
        left -= Time.unscaledDeltaTime;
        Draw();
        if (left <= 0f) End(ShowResult.Finished);
    }

    void Draw()
    {
        if (countdown is not null) countdown.text = Math.Max(0, (int)Math.Ceiling(left)).ToString(CultureInfo.InvariantCulture);
        var total = Math.Clamp(length, 10f, 15f);
        var t = total - left;
        if (spinner is not null) spinner.localRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, -t * 1.6f);
        if (pulse is not null)
        {
            var s = 1f + 0.06f * MathF.Sin(t * 4f);
            pulse.localScale = new System.Numerics.Vector3(s, s, 1);
        }
        if (progress is not null) progress.fillAmount = Math.Clamp(t / total, 0f, 1f);
    }

    void End(ShowResult result)
    {
        if (pending is not { } done) return;
        pending = null;
        card?.SetActive(false);
        done(result);
    }
}

/// <summary>
/// The double-experience offer: a button that plays the rewarded clip; only a clip watched to the end doubles the
/// experience in the label, on the server ("doubbleafter.php") and then on screen.
/// </summary>
public class showads : Behaviour
{
    public Text? xptext;
    public GameObject? videobutton;
    public int lastxp;

    public static readonly Color Doubled = Color.yellow;

    public override void OnEnable()
    {
        if (RewardedVideo.Service?.IsReady(RewardedVideo.Placement) != true) videobutton?.SetActive(false);
    }

    public void ShowRewardedVideoAd()
    {
        if (RewardedVideo.Service is not { } clips || !clips.IsReady(RewardedVideo.Placement)) return;
        clips.Show(RewardedVideo.Placement, HandleShowResult);
    }

    public void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                Log.Write("The ad failed to be shown.");
                return;
            case ShowResult.Skipped:
                Log.Write("The ad was skipped before reaching the end.");
                return;
        }
        Log.Write("The ad was successfully shown.");
        if (!this || xptext is null || !int.TryParse(xptext.text, NumberStyles.None, CultureInfo.InvariantCulture, out lastxp)) return;
        xptext.text = "wait...";
        if (videobutton?.GetComponent<Button>() is { } b) b.interactable = false;
        if (mainnet.ins is not { } net || !net) return;
        net.ConnectPlayer("doubbleafter.php", ["userxp"], [lastxp.ToString(CultureInfo.InvariantCulture)], reply =>
        {
            if (!OnlineReplies.IsOk(reply))
            {
                // The server did not double it: the label keeps the experience the match gave.
                xptext.text = lastxp.ToString(CultureInfo.InvariantCulture);
                videobutton?.SetActive(false);
                OnlineUi.Error(reply);
                return;
            }
            xptext.text = (lastxp * 2L).ToString(CultureInfo.InvariantCulture);
            xptext.color = Doubled;
            videobutton?.SetActive(false);
        }, this);
    }
}
