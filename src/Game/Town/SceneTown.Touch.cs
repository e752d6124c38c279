namespace LastBase.Game.Town;

using System.Numerics;
using LastBase.Game.Data;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Storage;

/// <summary>Touch routing from the camera, menu buttons and the launch of attacks.</summary>
public partial class SceneTown
{
    private static Building? Selected => KoGround.buildingSelected;

    /// <summary>The building under a ray (see <see cref="KoGround.BuildingUnderRay"/>).</summary>
    public Building? BuildingUnderRay(Ray ray) => Ground.BuildingUnderRay(ray);

    public void OnTouchDown(Ray ray)
    {
        LongPressed = false;
        MouseClickedBuilding = BuildingUnderRay(ray);
    }

    public void OnTouchUp(Ray ray)
    {
    }

    public void OnMouseWheel(float value)
    {
    }

    /// <summary>A tap: selects the building under it, unless the building had finished work, which the tap hands in instead.</summary>
    public void OnTouch(Ray ray)
    {
        var g = Ground;
        var hit = BuildingUnderRay(ray);
        if (Selected is null)
        {
            if (hit is not null && !LongPressed && !hit.HasCompletedWork()) g.BuildingSelect(hit);
            return;
        }
        if (MouseClickedBuilding != Selected && Selected.OnceLanded) g.BuildingLandUnselect();
        if (hit is not null && !hit.HasCompletedWork()) g.BuildingSelect(hit);
    }

    private bool DragOnSelected => Selected is not null && MouseClickedBuilding == Selected;

    public void OnDragStart(Ray ray)
    {
        if (!DragOnSelected) return;
        SceneServices.Current.SetCameraPanning(false);
        if (Selected!.bt?.Category != TargetType.Deco) SceneServices.Current.FadeGroundOverlay(0f, 0.3f, 0.1f);
    }

    /// <summary>Drags the selected building along the ground; decorations and obstacles stay where they are.</summary>
    public void OnDrag(Ray ray)
    {
        if (!DragOnSelected || Selected!.bt?.Category == TargetType.Deco) return;
        if (Ground.xzPlane.Raycast(ray, out float enter)) Selected.Move(ray.GetPoint(enter));
    }

    public void OnDragEnd(Ray ray)
    {
        if (Selected is { } sel)
        {
            SceneServices.Current.SetCameraPanning(true);
            if (MouseClickedBuilding == sel)
            {
                if (sel.bt?.Category != TargetType.Deco) SceneServices.Current.FadeGroundOverlay(0.3f, 0f, 0.1f);
                if (sel.Landable && sel.OnceLanded) Ground.BuildingLand();
            }
        }
        MouseClickedBuilding = null;
    }

    public void OnLongPress(Ray ray)
    {
        LongPressed = true;
        if (Selected is not null) return;
        var hit = BuildingUnderRay(ray);
        if (hit is not null && !hit.HasCompletedWork()) Ground.BuildingSelect(hit);
    }

    // Menu buttons ----------------------------------------------------------------------------------------------

    public void OnButtonShop()
    {
        var g = Ground;
        if (Selected is { } sel)
        {
            if (!sel.OnceLanded) g.BuildingDelete(sel);
            else g.BuildingLandUnselect();
        }
        SceneServices.Current.PlaySound("uiClick");
        SceneServices.Current.OpenShop(ShopType.Normal);
        okclick = true;
    }

    public void OnButtonHouse()
    {
        SceneServices.Current.PlaySound("uiClick");
        SceneServices.Current.OpenShop(ShopType.House);
        okclick = true;
    }

    public void OnButtonOption()
    {
        SceneServices.Current.PlaySound("uiClick");
        UIOption.Show();
    }

    public void OnButtonLeags() => SceneServices.Current.PlaySound("uiClick");

    // Attacks ---------------------------------------------------------------------------------------------------

    /// <summary>The level of the town hall (1 when the town has none).</summary>
    public int TownHallLevel()
    {
        var halls = Ground.GetBuildingCount(Building.KindTownHall) > 0 ? Ground.Buildings[Building.KindTownHall] : null;
        return halls is { Count: > 0 } ? Math.Max(1, halls[0].Level) : 1;
    }

    /// <summary>Launches an attack (type 1) or receives a Titan raid (type 0): writes the hand-over keys and
    /// loads the battle. An attack needs units and the war cost in gold, except at the tutorial's guided attack.</summary>
    public void OnButtonAttack(int type)
    {
        if (PlayerPrefs.GetInt("tutfinished") != 3 && type == 1)
        {
            if (Ground.TroopHousingSpaceTotal < 1)
            {
                SceneServices.Current.Alert(AlertNoForces);
                return;
            }
            float warcost = PlayerPrefs.GetFloat("warcost");
            if (warcost > Gold.Current())
            {
                SceneServices.Current.OfferGems(PayType.Gold, (int)MathF.Ceiling(warcost));
                return;
            }
        }
        SceneServices.Current.PlaySound("uiClick");
        PlayerPrefs.SetInt("aitype", type);
        PlayerPrefs.SetInt("townlevel", TownHallLevel());
        PlayerPrefs.SetInt("maxcapacity", WarCost.MaxCapacity(Gold.Max(), Elixir.Max()));
        Save();
        SceneServices.Current.LoadScene("Battle");
    }

    /// <summary>Records the war cost of an attack for the present town hall, and the gold the town holds.</summary>
    public void cucWarCost()
    {
        PlayerPrefs.SetFloat("warcost", WarCost.ForTownHall(TownHallLevel()));
        PlayerPrefs.SetInt("towngold", KoNumber.Truncate(Gold.Current()));
    }

    /// <summary>Takes the war cost the battle accumulated ("mineswar") from the gold.</summary>
    public void minesWarCost()
    {
        Gold.ChangeDelta(-PlayerPrefs.GetFloat("mineswar", 0));
        PlayerPrefs.DeleteKey("mineswar");
    }

    /// <summary>Records the trophy count last shown to the online profile.</summary>
    public void sendemtiyaz()
    {
        int trophies = KoNumber.Truncate(emtiyaz.Current());
        if (PlayerPrefs.GetString("username").Length > 0 && PlayerPrefs.GetInt("lastSendEmtiyaz") != trophies)
            PlayerPrefs.SetInt("lastSendEmtiyaz", trophies);
    }
}
