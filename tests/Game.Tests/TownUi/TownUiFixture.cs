namespace LastBase.Game.Tests.TownUi;

using System.Numerics;
using LastBase.Game.Data;
using LastBase.Game.Tests.Town;
using LastBase.Game.Town;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Hosting;
using LastBase.Platform.UI;

/// <summary>
/// The real town scene with its interface on the headless host, played through the pointer: buttons are pressed
/// where they are drawn. The town's questions and alerts go to the scene's own message box and alert line.
/// </summary>
public sealed class TownUiFixture : IDisposable
{
    private readonly SceneFixture _scene;

    public TownUiFixture(int tutorial = tutHandler.Finished)
    {
        _scene = new SceneFixture(useEncryption: false);
        UIDialogMessage.isModalShow = UIDialogMessage.dontHide = false;
        Prefs.SetInt(tutHandler.PrefKey, tutorial);
        // The questions and alerts go to the scene's message box and alert line as in the game.
        _scene.Load(recordQuestions: false, recordAlerts: false);
        // The fade loader shows the interface a moment after the start.
        Host.Run(2f);
    }

    public HeadlessHost Host => _scene.Host;
    public LastBase.Platform.Storage.IPreferences Prefs => _scene.Host.Prefs;
    public KoGround Ground => _scene.Ground;
    public SceneTown Town => _scene.Town;
    public Building Hall => Ground.Buildings[Building.KindTownHall][0];
    public UIDialogMessage Box => UIDialogMessage.instance!;
    public UICommand Bar => UICommand.instance!;
    public string AlertLine => alert.instance!.alerttext!.text;

    public void Dispose() => _scene.Dispose();

    public void Click(GameObject go)
    {
        Host.Input.Click(((RectTransform)go.transform).ScreenRect().center);
        Host.RunInput();
    }

    public void Click(Component c) => Click(c.gameObject);

    public void Hold(GameObject go, int frames)
    {
        Host.Input.Hold(((RectTransform)go.transform).ScreenRect().center, frames);
        Host.RunInput();
    }

    public GameObject Find(string name) => GameObject.Find(name) ?? throw new InvalidOperationException("no " + name);

    /// <summary>The captions of the command bar's buttons, in order.</summary>
    public string[] BarCaptions() => Bar.Buttons.Select(b => b.Title!.text).ToArray();

    public GameObject BarButton(CommandType ct) => Bar.Buttons.Single(b => b.command == ct).go;

    public bool BoxOpen => Box.isOpen;

    /// <summary>Presses answer <paramref name="index"/> of the message box.</summary>
    public void Answer(int index)
    {
        Assert.True(BoxOpen, "no message box is open");
        Host.Run(0.3f);
        Click(Box.trButtons!.GetChild(index).gameObject);
        Host.Run(0.5f);
    }

    public string AnswerCaption(int index) =>
        Box.trButtons!.GetChild(index).Find("Text")!.gameObject.GetComponent<Text>()!.text;

    /// <summary>Builds a finished building of a kind at a world position, landed.</summary>
    public Building Place(int kind, float x, float z, int level = 1)
    {
        var bd = Ground.BuildingAdd(kind, level, new Vector3(x, 0, z));
        Assert.True(bd.Landed, "the place for kind " + kind + " is taken");
        return bd;
    }

    public void Select(Building bd)
    {
        Ground.BuildingSelect(bd);
        Host.Run(0.5f);
    }

    /// <summary>Opens the shop with its button, on a tab, and returns the item of a kind.</summary>
    public UIShopItem ShopItem(int kind)
    {
        var shop = UIShop.instance!;
        if (!shop.isOpen)
        {
            Click(Find("ButtonShop"));
            Host.Run(0.6f);
        }
        int tab = UIShop.WarKinds.Contains(kind) ? 1 : 0;
        if (!shop.toggleButtons[tab].isOn)
        {
            Click(shop.toggleButtons[tab]);
            Host.Run(0.2f);
        }
        return shop.contents[tab].GetComponentsInChildren<UIShopItem>().Single(i => i.bt!.ID == kind);
    }

    public static KoNumber Gold => SceneTown.Gold;
    public static KoNumber Elixir => SceneTown.Elixir;
    public static KoNumber Gem => SceneTown.Gem;

    /// <summary>Room for large amounts of both crystals.</summary>
    public static void Rich(double gold = 100000, double elixir = 100000, double gems = 10000)
    {
        Gold.MaxSet(1000000);
        Elixir.MaxSet(1000000);
        Gold.ChangeTo(gold);
        Elixir.ChangeTo(elixir);
        Gem.ChangeTo(gems);
    }
}
