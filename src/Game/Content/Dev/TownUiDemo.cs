namespace LastBase.Game.Content.Dev;

using System.Collections;
using System.Globalization;
using System.Numerics;
using LastBase.Game.Town;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Storage;

/// <summary>
/// A development aid for looking at the town's panels: the environment variable LASTBASE_UI_DEMO names a panel
/// ("command", "info", "upgrade", "training", "unitinfo", "shop", "shop1", "house", "alert" or "tutorial:N" for
/// tutorial step N; several separated by ",", such as "tutorial:9,shop"), and shortly after the town starts that
/// panel is opened as a player would open it. Without "tutorial:N" the tutorial is marked finished so that it does
/// not cover the panel. Three more show states of the command bar: "busy" selects a building with a running job,
/// "factory" the unit factory, and "occupied" buys a green crystal mine and drags it half onto a taken place;
/// "options" and "graphics" open the town's options and its graphics dialog.
/// </summary>
public class TownUiDemo : Behaviour
{
    public const string Variable = "LASTBASE_UI_DEMO";

    public string mode = "";

    public static void AddFromEnvironment()
    {
        var value = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(value)) return;
        new GameObject("TownUiDemo").AddComponent<TownUiDemo>().mode = value.Trim();
    }

    private string[] Parts => mode.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    public override void Awake()
    {
        int step = tutHandler.Finished;
        foreach (var part in Parts)
            if (part.StartsWith("tutorial:", StringComparison.Ordinal))
                int.TryParse(part.AsSpan("tutorial:".Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out step);
        PlayerPrefs.SetInt(tutHandler.PrefKey, step);
    }

    public override void Start() => StartCoroutine(Open());

    private IEnumerator Open()
    {
        yield return new WaitForSeconds(1.2f);
        var g = KoGround.instance;
        var town = SceneTown.instance;
        if (g is null || town is null) yield break;
        var hall = g.Buildings[Building.KindTownHall][0];
        foreach (var part in Parts)
        {
            switch (part)
            {
                case "command":
                    g.BuildingSelect(hall);
                    break;
                case "info":
                    UIDialogInfo.Show(hall);
                    break;
                case "upgrade":
                    UIDialogUpgradeAsk.Show(hall);
                    break;
                case "training":
                case "unitinfo":
                {
                    var factory = Place(g, Building.KindFactory, new Vector3(-6, 0, -4));
                    Place(g, Building.KindCamp, new Vector3(6, 0, -6));
                    yield return null;
                    factory.UnitGenAdd(0, 3);
                    factory.UnitGenAdd(1, 1);
                    UIDialogTraining.Show(factory);
                    if (part == "unitinfo") UIDialogUnitInfo.Show(1);
                    break;
                }
                case "shop":
                    town.OnButtonShop();
                    break;
                case "shop1":
                    UIShop.instance!.lastcategory = 1;
                    town.OnButtonShop();
                    break;
                case "house":
                    town.OnButtonHouse();
                    break;
                case "alert":
                    alert.showalert(UIDialogUpgradeAsk.TownLevelAlert);
                    break;
                case "busy":
                    if (g.Buildings.SelectMany(b => b).FirstOrDefault(b => b.IsWorking() && b.bt?.Category != Data.TargetType.Deco) is { } busy)
                        g.BuildingSelect(busy);
                    break;
                case "factory":
                    if (g.Buildings[Building.KindFactory].FirstOrDefault() is { } f) g.BuildingSelect(f);
                    break;
                case "occupied":
                    DragOntoHall(g, hall);
                    break;
                case "options":
                    town.OnButtonOption();
                    break;
                case "graphics":
                    Presentation.setGraphic.Show();
                    break;
            }
        }
    }

    private static Building Place(KoGround g, int kind, Vector3 at) => g.BuildingAdd(kind, 1, at);

    /// <summary>A new green crystal mine, as the shop puts it down, moved so that its footprint overlaps the
    /// command centre's corner: some of its tiles free, some taken; the tile lines show as while dragging.</summary>
    private static void DragOntoHall(KoGround g, Building hall)
    {
        const int mine = 3;
        var bd = g.BuildingAdd(mine, 0);
        bd.Move((int)hall.tilePos.X - 2, (int)hall.tilePos.Y - 1);
        bd.CheckLandable();
        g.BuildingSelect(bd);
        SceneServices.Current.FadeGroundOverlay(0f, 0.3f, 0.1f);
    }
}
