// The class name is the design's own lower-case name.
#pragma warning disable CS8981

namespace LastBase.Game.Ui;

using System.Collections;
using System.Globalization;
using LastBase.Game.Data;
using LastBase.Game.Presentation;
using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>
/// The town's alert line: one text line that flashes a short message, stays for a few seconds and fades out. It
/// also owns the gem offers every town panel opens when something is missing: finishing a drone's running work,
/// buying a missing amount of a resource, filling a storage, and the notice that there are not enough gems.
/// </summary>
public class alert : Behaviour
{
    public const string LastWorkMessage = "آیا می خواهید با استفاده از الماس ساختمان قبلی را سریع تمام کنید تا پهباد سازنده در دسترس شود؟";
    public const string LastWorkTitle = "پهباد سازنده بیکار در دسترس نیست";
    public const string ResourceMessage = "آیا میخواهید بقیه منابع لازم را با الماس خریدارید کنید؟";
    public const string ResourceTitle = "منابع کافی نیست";
    public const string StorageTooSmall = "ظرفیت انبار از مقدار مورد نیاز این منبع کمتر است، لطفا انبار ها را ارتقاء دهید و یا انبار های جدید بسازید";
    public const string StorageFull = "ظرفیت انبار پر است";
    public const string FillGoldMessage = "آیا میخواهید تمام ظرفیت انبار کریستال سبز را با الماس پر کنید ؟";
    public const string FillElixirMessage = "آیا میخواهید تمام ظرفیت انبار کریستال آبی را با الماس پر کنید ؟";
    public const string FillTitle = "پر کردن تمام انبار";
    public const string NoGemsTitle = "الماس به مقدار کافی ندارید";
    public const string NoGemsMessage = "الماس های شما برای این کار کافی نیست. با پیروزی در جنگ ها و حذف موانع الماس بیشتری به دست آورید.";
    public const string NoGemsButton = "باشه";
    /// <summary>Wait before the not-enough-gems notice, so the box that led to it has finished closing.</summary>
    public const float NoGemsDelay = 0.4f;

    public static alert? instance;

    public Text? alerttext;
    public bool showing;
    public float fadespeed = 2f;
    public float waitforfade = 4f;
    public Color firstcolor = Color.white;
    public float blinkspeed = 0.2f;

    private bool _pending;

    public override void Awake()
    {
        instance = this;
        alerttext ??= GetComponent<Text>();
        if (alerttext is not null)
        {
            firstcolor = alerttext.color;
            alerttext.text = "";
            alerttext.color = WithAlpha(firstcolor, 0);
        }
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    // Alert line ----------------------------------------------------------------------------------------------

    /// <summary>Flashes <paramref name="mess"/> on the alert line; a new message replaces the one showing and gets
    /// its own full display time.</summary>
    public static void showalert(string mess)
    {
        if (instance is null || !instance)
        {
            Log.Write("alert " + mess);
            return;
        }
        instance.Flash(mess);
    }

    private void Flash(string mess)
    {
        showing = false;
        if (alerttext is not null)
        {
            alerttext.text = mess;
            alerttext.color = firstcolor;
        }
        StopAllCoroutines();
        _pending = !isActiveAndEnabled;
        if (_pending) return;
        StartCoroutine(Blink());
        StartCoroutine(FadeLater());
    }

    /// <summary>A message that came while the line was switched off starts its display when it is back.</summary>
    public override void OnEnable()
    {
        if (!_pending) return;
        _pending = false;
        StartCoroutine(Blink());
        StartCoroutine(FadeLater());
    }

    private IEnumerator Blink()
    {
        if (alerttext is null) yield break;
        alerttext.color = Color.clear;
        yield return new WaitForSeconds(0.2f);
        alerttext.color = firstcolor;
        yield return new WaitForSeconds(blinkspeed);
        alerttext.color = Color.white;
        yield return new WaitForSeconds(blinkspeed);
        alerttext.color = firstcolor;
    }

    private IEnumerator FadeLater()
    {
        yield return new WaitForSeconds(waitforfade);
        showing = true;
    }

    public override void Update()
    {
        if (!showing || alerttext is null) return;
        var target = WithAlpha(firstcolor, 0);
        alerttext.color = Color.Lerp(alerttext.color, target, Math.Clamp(fadespeed * Time.deltaTime, 0f, 1f));
        if (alerttext.color.a < 0.01f)
        {
            showing = false;
            alerttext.text = "";
            alerttext.color = target;
        }
    }

    // Gem offers ----------------------------------------------------------------------------------------------

    private static KoNumber? Number(int payType) => KtDatabase.instance?.GetPayDef(payType)?.Number;

    private static KoNumber GemNumber => SceneTown.Gem;

    private static void Offer(string message, string title, int gems, Action onYes)
    {
        var icon = KtDatabase.instance?.GetPayDefIcon((int)PayType.Gem);
        UIDialogMessage.Show(message, gems.ToString(CultureInfo.InvariantCulture), title, icon, answer =>
        {
            audioManager.Play("uiClick");
            if (answer == 0) onYes();
        });
    }

    /// <summary>Offers to finish with gems the running work that is cheapest to finish, so that its drone is free.</summary>
    public static void GemLastWork()
    {
        Building? chosen = null;
        int cost = 0;
        var workers = KoGround.instance?.WorkerManager?.Workers ?? KoWorkerManager.instance?.Workers;
        if (workers is not null)
            foreach (var w in workers)
            {
                if (!SceneObject.IsAlive(w) || !w.HasWork()) continue;
                var bd = w.WorkBuilding!;
                int c = bd.GetAllFinishGemCount();
                if (chosen is null || cost == 0 || c < cost)
                {
                    chosen = bd;
                    cost = c;
                }
            }
        var building = chosen;
        int price = cost;
        Offer(LastWorkMessage, LastWorkTitle, price, () =>
        {
            if (building is null || !SceneObject.IsAlive(building)) return;
            if (building.FinishWithGems(price) == GemPayment.ShortOfGems) GoToShopDialog();
        });
    }

    /// <summary>Offers to buy, with gems, the part of <paramref name="price"/> in resource <paramref name="IType"/>
    /// that the player lacks; when the storage cannot hold the whole price, says so instead.</summary>
    public static void GemResource(int IType, int price)
    {
        var number = Number(IType);
        if (number is null) return;
        int now = KoNumber.Truncate(number.Current());
        int n = price - now;
        int room = KoNumber.Truncate(number.Max()) - now;
        if (room > 0 && room >= n)
        {
            int gems = KtDatabase.GetGemByRes(n);
            Offer(ResourceMessage, ResourceTitle, gems, () => Buy(number, n, gems));
        }
        else showalert(StorageTooSmall);
    }

    public static void fullGold() => Fill(PayType.Gold, FillGoldMessage);

    public static void fullElixir() => Fill(PayType.Elixir, FillElixirMessage);

    private static void Fill(PayType pay, string message)
    {
        var number = Number((int)pay);
        if (number is null) return;
        int room = KoNumber.Truncate(number.Max()) - KoNumber.Truncate(number.Current());
        if (room <= 0)
        {
            showalert(StorageFull);
            return;
        }
        int gems = KtDatabase.GetGemByRes(room);
        Offer(message, FillTitle, gems, () => Buy(number, room, gems));
    }

    private static void Buy(KoNumber number, int amount, int gems)
    {
        if (GemNumber.Current() < gems)
        {
            GoToShopDialog();
            return;
        }
        GemNumber.ChangeDelta(-gems);
        number.ChangeDelta(amount);
        KoGround.scene?.Save();
    }

    /// <summary>Tells the player that there are not enough gems, once the box on screen has finished closing.</summary>
    public static void GoToShopDialog()
    {
        if (instance is null || !instance || !instance.isActiveAndEnabled)
        {
            UIDialogMessage.Show(NoGemsMessage, NoGemsButton, NoGemsTitle, KtDatabase.instance?.GetPayDefIcon((int)PayType.Gem));
            return;
        }
        instance.StartCoroutine(NoGemsLater());
    }

    private static IEnumerator NoGemsLater()
    {
        yield return new WaitForSeconds(NoGemsDelay);
        UIDialogMessage.Show(NoGemsMessage, NoGemsButton, NoGemsTitle, KtDatabase.instance?.GetPayDefIcon((int)PayType.Gem),
            _ => audioManager.Play("uiClick"));
    }
}
