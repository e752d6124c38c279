/*
 * Drives the town tutorial as a state machine over step, with tutprosses as the entry action of
 * each state. Begin loads the saved step and runs it; from there message box answers move on
 * through Next, guided actions through StepDone, and Update handles steps 12 and 13 by watching
 * the training dialog and the selected building. Update also keeps the pointers in line with the
 * selection each frame. Code that changes step must call tutprosses afterwards, because that is
 * what saves progress and sets up the panels. finishtut stores the end mark and removes the
 * tutorial objects.
 */
namespace LastBase.Game.Ui;

using System.Collections;
using System.Numerics;
using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.Storage;
using LastBase.Platform.UI;

/// <summary>
/// The town tutorial: story messages, pointers at the interface, the first battle, one building of each basic
/// kind in a fixed order, four units, and the closing messages. Its progress lives in the preference
/// "tutfinished" (0 from the start, 3 first battle pending, 4 to 17 the step reached, 100 finished), so it
/// resumes after a restart.
/// </summary>
public class tutHandler : Behaviour
{
    public const string PrefKey = "tutfinished";
    public const int Finished = 100;
    public const string Title = "آموزش";
    public const string NextButton = "بعدی";
    public const string EndButton = "پایان آموزش";

    /// <summary>Pointer indices.</summary>
    public const int PointerShopItem = 4, PointerConfirm = 5, PointerTab = 6, PointerFactory = 7, PointerFactoryBuilding = 8,
        PointerTraining = 9, PointerUnit = 10, PointerTrainingClose = 11;

    public static readonly string[] StepTexts =
    [
        "از زمانی که هوش مصنوعی اختراع شد، تایتان ها با دنیای ما در جنگ هستند. آخرین پایگاه انسان ها در دست شماست و امید آخر بشریت است. تایتان ها هر لحظه قوی تر و باهوش تر می شوند",
        "برای مقابله با هوش تایتان ها باید مثل آن ها باشیم. بعضی از سازه های تایتان ها را به سمت خودمان آورده ایم، در این بخش می توانید سازه ها را بسازید",
        "این بخش زمانی را نشان می دهد که تایتان ها برای آماده شدن حمله به شما نیاز دارند. هر حمله شما 2 ساعت از آن کم می کند، پیش از تمام شدن آن پایگاه را برای دفاع آماده کنید",
        "دانشمندان ما بعضی از ربات های تایتان ها را به سمت ما آورده اند. این بخش را لمس کنید و حمله را انتخاب کنید تا به یکی از پایگاه های تایتان ها حمله کنید",
        "برای ساخت ساختمان ها ابتدا یک ساختمان پهباد سازنده دیگر بسازید تا همزمان بتوانید ساختمان های بیشتری بسازید",
        "ساختمان ها و نیرو ها به منابع نیاز دارند که همه از کریستال سبز و کریستال آبی به دست می آیند. برای تولید کریستال سبز کارخانه کریستال سبز را بسازید",
        "برای تولید کریستال آبی کارخانه کریستال آبی را بسازید",
        "برای ذخیره سازی کریستال سبز انبار ذخیره سازی آن را بسازید",
        "برای ذخیره سازی کریستال آبی انبار ذخیره سازی آن را بسازید",
        "یک راه دیگر برای به دست آوردن منابع جنگ و غارت منابع است برای ساختن نیرو ها کارخانه جنگی را بسازید",
        "نیرو ها نیاز به جایگاه نگهداری دارند ، جایگاه نگهداری نیرو ها را بسازید",
        "برای دفاع در مقابل تایتان ها باید پدافندها را سریعا بسازید",
        "برای ساختن نیرو ها کارخانه جنگی را انتخاب کنید",
        "ربات مشخص شده را انتخاب کنید و 4 عدد از آن بسازید",
        "قبل از این که دوباره به جنگ بروید جایگاه نگهداری نیرو های دوم را بسازید تا بتوانید نیرو های بیشتری برای جنگ بسازید",
        "بعد از  چند جنگ با منابع به دست آمده سعی کنید پدافند موشکی را سریعا بسازید تا بتوانید در مقابل حمله تایتان ها مقاومت کنید",
        "با انتخاب هر ساختمان، در صورت امکان می توانید آن را ارتقاء دهید. ارتقاء مرکز فرماندهی امکان ساخت ساختمان های بیشتر و به دست آوردن امتیاز بیشتر در جنگ ها را به شما می دهد",
        "شما آموزش را با موفقیت پشت سر گذاشتید، اکنون می توانید به ساخت و ارتقاء پایگاه و حمله به تایتان ها بپردازید",
    ];

    public static tutHandler? ins;

    /// <summary>
    /// Twelve slots, for indices 0 to 11; 0 to 2 serve the opening steps and the named constants
    /// cover 4 to 11.
    /// </summary>
    public GameObject?[] steparrow = new GameObject?[12];
    public string[] steptexts = [];
    public int step;
    public Text? GoToBattleMess;
    public Text? tutmess;
    public GameObject? stepblock;
    /// <summary>The root of the pointers and panels, removed when the tutorial ends.</summary>
    public GameObject? tutRoot;
    /// <summary>Whether the step texts are set and the present step has run once.</summary>
    public bool started;

    public override void Awake() => ins = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    public override void Start() => StartCoroutine(Begin());

    /// <summary>
    /// Nothing yields between loading step and running it, and Update and StepDone ignore the
    /// tutorial until started is set, so neither can act on the default step 0.
    /// </summary>
    private IEnumerator Begin()
    {
        yield return new WaitForSeconds(1f);
        // While the save cannot be read the town asks what to do about it; the tutorial must not take that
        // message box over. Either answer loads the town again, which starts the tutorial anew.
        while (SceneTown.instance is { LoadProblem: not null }) yield return null;
        // A copy, so a change to this instance's texts leaves the shared StepTexts alone.
        steptexts = (string[])StepTexts.Clone();
        step = PlayerPrefs.GetInt(PrefKey);
        started = true;
        // A stored 2 ends the tutorial just as 100 does. tutprosses stores nothing in steps 0 to
        // 2, so a restart during the opening messages begins again at 0.
        if (step == 2 || step == Finished)
        {
            finishtut();
            yield break;
        }
        // A stored 3 means the battle call was already shown. The next start moves on to the first
        // building step; the battle's result is not examined here.
        if (step == 3)
        {
            step = 4;
            PlayerPrefs.SetInt(PrefKey, 4);
        }
        tutprosses();
    }

    /// <summary>Whether the tutorial is running and not yet finished.</summary>
    public static bool Active => ins is not null && ins && PlayerPrefs.GetInt(PrefKey) != Finished;

    /// <summary>A guided action was done (a building placed, the training opened): one step on, while the step
    /// is 12 or less.</summary>
    public static void StepDone()
    {
        if (ins is null || !ins || !ins.started || ins.step > 12) return;
        ins.commandDone();
    }

    public void commandDone()
    {
        // The cap sends step 12 to 13 and no further. It would also pull a later step back to 13,
        // which is why StepDone turns away steps above 12.
        step = Math.Min(step + 1, 13);
        tutprosses();
    }

    private void Next()
    {
        step++;
        tutprosses();
    }

    private string TextOf(int i) => i >= 0 && i < steptexts.Length ? steptexts[i] : "";

    /// <summary>
    /// Gives null for an index out of range, an empty slot or a destroyed object, so callers need
    /// only one test.
    /// </summary>
    public GameObject? Pointer(int i) => i >= 0 && i < steparrow.Length && steparrow[i] is { } p && SceneObject.IsAlive(p) ? p : null;

    /// <summary>
    /// SetActive is called only on a real change, which matters because Update repeats these calls
    /// every frame.
    /// </summary>
    public void ShowPointer(int i, bool show)
    {
        var p = Pointer(i);
        if (p is not null && p.activeSelf != show) p.SetActive(show);
    }

    /// <summary>
    /// Switches the text's parent, so the panel around it appears and disappears too. A null
    /// message keeps the present text.
    /// </summary>
    private void ShowPanel(Text? text, bool show, string? message = null)
    {
        if (text is null || !SceneObject.IsAlive(text)) return;
        if (message is not null) text.text = message;
        text.transform.parent?.gameObject.SetActive(show);
    }

    /// <summary>
    /// Every caller here ignores the answer's value, so any answer moves the tutorial on.
    /// </summary>
    private void Ask(string text, string button, Action<int> then) =>
        UIDialogMessage.Show(text, button, Title, null, answer =>
        {
            Presentation.audioManager.Play("uiClick");
            then(answer);
        }, true);

    /// <summary>Runs the present step.</summary>
    public void tutprosses()
    {
        switch (step)
        {
            case 0:
                Ask(TextOf(0), NextButton, _ => Next());
                break;
            case 1:
            case 2:
                if (step == 2) ShowPointer(0, false);
                // The pointer index runs one behind the step: step 1 shows pointer 0, step 2 swaps
                // it for pointer 1, and step 3 swaps that for pointer 2.
                ShowPointer(step - 1, true);
                Ask(TextOf(step), NextButton, _ => Next());
                break;
            case 3:
                ShowPointer(1, false);
                ShowPanel(GoToBattleMess, true, TextOf(3));
                ShowPointer(2, true);
                // Saved before the player leaves for battle, so that the next start finds 3 and
                // goes on from step 4.
                PlayerPrefs.SetInt(PrefKey, 3);
                break;
            case 4:
                ShowPointer(2, false);
                ShowPanel(GoToBattleMess, false);
                ShowPanel(tutmess, true, TextOf(4));
                break;
            // Each of these steps waits for one StepDone call; only the text differs. Step 4
            // stands apart because it must also clear the battle call.
            case >= 5 and <= 11:
                PlayerPrefs.SetInt(PrefKey, step);
                ShowPanel(tutmess, true, TextOf(step));
                break;
            case 12:
                PlayerPrefs.SetInt(PrefKey, 12);
                // Step 12 can be entered from step 11 or again from step 13, so it clears the
                // building pointers itself instead of relying on the step before.
                foreach (int i in new[] { PointerFactory, PointerTab, PointerConfirm, PointerShopItem }) ShowPointer(i, false);
                stepblock?.SetActive(true);
                ShowPanel(tutmess, false);
                alert.showalert(TextOf(12));
                PointAtFactories();
                break;
            case 13:
                PlayerPrefs.SetInt(PrefKey, 13);
                ShowPointer(PointerFactoryBuilding, false);
                ShowPointer(PointerTraining, false);
                ShowPointer(PointerUnit, true);
                alert.showalert(TextOf(13));
                break;
            case >= 14 and <= 16:
                stepblock?.SetActive(false);
                PlayerPrefs.SetInt(PrefKey, step);
                Ask(TextOf(step), NextButton, _ => Next());
                break;
            default:
                // Takes 17 and anything above it, always with the last text. The step is saved
                // before the box is answered, so a restart shows the closing message again; a
                // negative step does nothing.
                if (step < 0) break;
                stepblock?.SetActive(false);
                PlayerPrefs.SetInt(PrefKey, step);
                Ask(TextOf(17), EndButton, _ => finishtut());
                break;
        }
    }

    /// <summary>Puts the factory pointer over every unit factory's overlay and brings the camera over it.</summary>
    private void PointAtFactories()
    {
        var g = KoGround.instance;
        var pointer = Pointer(PointerFactory);
        // Buildings is indexed by kind, so the list must reach past KindFactory before it is read.
        if (g is null || g.Buildings.Count <= Building.KindFactory) return;
        // One pointer object serves all factories: each pass moves it and the camera, so with
        // several factories both end at the last one in the list.
        foreach (var factory in g.Buildings[Building.KindFactory])
        {
            if (pointer is not null && factory.uiInfo is not null)
            {
                pointer.transform.SetParent(factory.uiInfo.transform, false);
                // Tip on the factory's roof: placed higher, the town camera's tilt puts it on the building behind.
                pointer.transform.localPosition = new Vector3(0, 40, 0);
                // Called after the new parent and position are set, so that it works from the new
                // place.
                pointer.GetComponent<PointerBob>()?.Rehome();
                pointer.SetActive(true);
            }
            KoCameraRTS.instance?.SetCameraPosition(factory.transform.position);
        }
    }

    /// <summary>The battle call lies above the dialogs; while a message box is open (attacking before the battle
    /// exists) it is hidden so the box stays readable, and it comes back when the box closes.</summary>
    private void KeepBattleCallUnder()
    {
        bool boxOpen = UIDialogMessage.instance is { } box && box && box.isOpen;
        var panel = GoToBattleMess is not null && SceneObject.IsAlive(GoToBattleMess) ? GoToBattleMess.transform.parent?.gameObject : null;
        // Equal values mean the panel is in the wrong state: shown with a box open, or hidden with
        // none. Only then is it flipped.
        if (panel is not null && panel.activeSelf == boxOpen) panel.SetActive(!boxOpen);
        ShowPointer(2, !boxOpen);
    }

    /// <summary>
    /// Also runs at each start once the tutorial is over, to clear its objects from the town.
    /// </summary>
    public void finishtut()
    {
        PlayerPrefs.SetInt(PrefKey, Finished);
        // PointAtFactories may have moved the factory pointer under a building's overlay, where
        // destroying tutRoot would not reach it.
        foreach (int i in new[] { PointerFactory, PointerShopItem })
            if (Pointer(i) is { } p) Destroy(p);
        if (tutmess is not null && tutmess.transform.parent is { } panel) Destroy(panel.gameObject);
        if (tutRoot is not null && SceneObject.IsAlive(tutRoot)) Destroy(tutRoot);
        // OnDestroy then clears ins, after which Active is false and StepDone does nothing.
        Destroy(this);
    }

    public override void Update()
    {
        if (!started) return;
        if (step == 3) KeepBattleCallUnder();
        var training = UIDialogTraining.instance;
        bool trainingOpen = training is not null && training && training.isOpen;
        if (step == 13)
        {
            int housing = KoGround.instance?.TroopHousingSpaceTotal ?? 0;
            // The goal is an exact housing total of 4. Step 14 waits until the training dialog is
            // closed, so its message does not open over it; until then the pointer shows the close
            // button.
            if (housing == 4)
            {
                ShowPointer(PointerUnit, false);
                if (trainingOpen) ShowPointer(PointerTrainingClose, true);
                else
                {
                    ShowPointer(PointerTrainingClose, false);
                    step = 14;
                    tutprosses();
                }
            }
            else if (!trainingOpen)
            {
                ShowPointer(PointerTrainingClose, false);
                ShowPointer(PointerUnit, false);
                step = 12;
                tutprosses();
            }
        }

        // This part runs after the step logic, so a step changed above already counts in the same
        // frame.
        var selected = KoGround.buildingSelected;
        if (selected is null || !SceneObject.IsAlive(selected))
        {
            ShowPointer(PointerConfirm, false);
            ShowPointer(PointerFactoryBuilding, false);
            ShowPointer(PointerTraining, false);
            if (step == 12) ShowPointer(PointerFactory, true);
            return;
        }
        // A building that has never landed is still being placed, so at any step the shop hint and
        // text give way to the confirm pointer.
        if (!selected.OnceLanded)
        {
            ShowPointer(PointerShopItem, false);
            ShowPanel(tutmess, false);
            ShowPointer(PointerConfirm, true);
            return;
        }
        if (step != 12) return;
        // Some other building is selected, so the player is sent back to the factory.
        if (selected.Type != Building.KindFactory)
        {
            ShowPointer(PointerFactoryBuilding, false);
            ShowPointer(PointerTraining, false);
            ShowPointer(PointerFactory, true);
            return;
        }
        ShowPointer(PointerFactory, false);
        // A level 0 factory gets the PointerFactoryBuilding hint; from level 1 on the pointer
        // moves to training. Opening the training then leads to step 13 through StepDone.
        if (selected.Level == 0) ShowPointer(PointerFactoryBuilding, true);
        else
        {
            ShowPointer(PointerFactoryBuilding, false);
            ShowPointer(PointerTraining, true);
        }
    }
}
