/*
 * Turns the touch camera's gestures into selecting, moving and erasing buildings on the map. A
 * press notes the building under it in MouseClickedBuilding, the drag handlers act only while that
 * is also the selected building, and the end of the drag clears it. Changes reach the undo history
 * through Commit once a building is put down or erased, so a whole drag makes at most one undo
 * step.
 */
namespace LastBase.Game.Editor;

using LastBase.Game.Data;
using LastBase.Game.Town;
using LastBase.Platform;

// The touch camera's gestures: select, drag, erase.
public partial class SceneEdit
{
    /// <summary>
    /// Keeps the wall that CardPressed continues from when the next wall card is pressed; other
    /// kinds leave it unchanged.
    /// </summary>
    private void RememberWall(Building? bd)
    {
        if (bd is { Type: Building.KindWall }) lastSelectedWall = bd;
    }

    public void OnTouchDown(Ray ray) => MouseClickedBuilding = Ground.BuildingUnderRay(ray);

    public void OnTouchUp(Ray ray) { }

    public void OnMouseWheel(float value) { }

    /// <summary>A tap: in erase mode the building under it goes back to its card; otherwise it is selected (a
    /// building held elsewhere is put down first).</summary>
    public void OnTouch(Ray ray)
    {
        var g = Ground;
        if (Selected is null)
        {
            var b = g.BuildingUnderRay(ray);
            if (b is null) return;
            if (bEraseMode)
            {
                Erase(b);
                return;
            }
            g.BuildingSelect(b);
            RememberWall(b);
            return;
        }
        // With a building already selected, erase mode is not consulted: a tap elsewhere only puts
        // that building down, and a tap on the building itself changes nothing.
        var hit = g.BuildingUnderRay(ray);
        if (hit != Selected)
        {
            g.BuildingLandUnselect();
            Commit();
        }
        if (hit is not null && hit != Selected)
        {
            g.BuildingSelect(hit);
            RememberWall(hit);
        }
    }

    private void Erase(Building b)
    {
        if (CardOf(b) is { } card)
        {
            card.Count++;
            card.UpdateUI();
        }
        // A deleted wall must not remain the starting point for the next wall card.
        if (ReferenceEquals(lastSelectedWall, b)) lastSelectedWall = null;
        Ground.BuildingDelete(b);
        Sound("buildingSelect");
        Log.Write("SceneEdit: erased " + (b.bt?.Name ?? "a building"));
        Commit();
    }

    private bool DragOnSelected => Selected is not null && MouseClickedBuilding == Selected;

    public void OnDragStart(Ray ray)
    {
        if (!DragOnSelected) return;
        SceneServices.Current.SetCameraPanning(false);
        SceneServices.Current.FadeGroundOverlay(0f, 0.3f, 0.1f);
    }

    public void OnDrag(Ray ray)
    {
        if (!DragOnSelected) return;
        SceneServices.Current.SetCameraPanning(false);
        // A ray that misses the ground plane leaves the building where it was.
        if (Ground.xzPlane.Raycast(ray, out float enter)) Selected!.Move(ray.GetPoint(enter));
        RememberWall(Selected);
    }

    public void OnDragEnd(Ray ray)
    {
        if (Selected is { } sel)
        {
            SceneServices.Current.SetCameraPanning(true);
            if (MouseClickedBuilding == sel)
            {
                SceneServices.Current.FadeGroundOverlay(0.3f, 0f, 0.1f);
                // On a spot where it cannot land, the building stays held and nothing is recorded.
                if (sel.Landable && sel.OnceLanded)
                {
                    Ground.BuildingLand();
                    Commit();
                }
            }
        }
        MouseClickedBuilding = null;
    }

    public void OnLongPress(Ray ray)
    {
        if (Selected is not null) return;
        var hit = Ground.BuildingUnderRay(ray);
        if (hit is null) return;
        Ground.BuildingSelect(hit);
        RememberWall(hit);
    }
}
