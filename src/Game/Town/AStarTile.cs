namespace LastBase.Game.Town;

using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>One sub-cell of the path grid: its walkability and the search state of the last path search.</summary>
public class AStarTile
{
    public int x;
    public int y;
    /// <summary>0 walkable, anything else blocked (written from the ground's occupancy).</summary>
    public int type;
    /// <summary>The type last set through <see cref="SetType"/>.</summary>
    public int type2;
    public AStarTile? parent;
    /// <summary>-1 not yet reached, 1 on the open list, 0 closed.</summary>
    public int open = -1;
    public int g;
    /// <summary>Estimate to the goal; -1 until computed (once per search).</summary>
    public int h = -1;
    public int f;
    /// <summary>Optional debug marker of the sub-cell.</summary>
    public GameObject? goTile;

    public AStarTile(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public void SetType(int t)
    {
        type = t;
        type2 = t;
        if (goTile is null) return;
        var renderer = goTile.GetComponent<Renderer>();
        var material = Resources.Load<Material>(t == 0 ? "Materials/Tile" : "Materials/TileOff");
        if (renderer is not null && material is not null) renderer.material = material;
    }

    public void Reset(bool SetBlank)
    {
        parent = null;
        open = -1;
        g = 0;
        h = -1;
        f = 0;
        if (SetBlank) SetType(0);
    }

    public override string ToString() => $"AStarTile({x}, {y}, type {type})";
}
