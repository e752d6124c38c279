namespace LastBase.Game.Data;

using LastBase.Platform.Rendering;

/// <summary>One building kind; its position in <see cref="KtDatabase.Buildings"/> is its kind number.</summary>
public class BuildingType
{
    public int ID;
    /// <summary>English name: translation key, icon sprite name and model resource name.</summary>
    public string Name = string.Empty;
    public string? Info;
    public string? Desc;
    public int TileX = 1;
    public int TileZ = 1;
    public TargetType Category;
    /// <summary>Entry L-1: how many of this kind a town whose command centre has level L may own.</summary>
    public int[] MaxCount = [];
    /// <summary>Entry L-1 is level L.</summary>
    public List<BuildingDef> Defs = new();

    public Sprite? Icon => KtDatabase.FindSprite(Name);

    /// <summary>The definition of a level, none outside 1 to the number of levels.</summary>
    public BuildingDef? GetDefine(int level) => level <= 0 || level > Defs.Count ? null : Defs[level - 1];

    public BuildingDef? GetDefLast() => Defs.Count == 0 ? null : Defs[^1];

    /// <summary>The lowest command-centre level that allows more than <paramref name="currentCount"/> of this kind; -1 when none does.</summary>
    public int GetMoreBuildTownLevel(int currentCount)
    {
        for (int i = 0; i < MaxCount.Length; i++)
            if (MaxCount[i] > currentCount) return i + 1;
        return -1;
    }

    /// <summary>The highest level whose command-centre requirement the given command-centre level meets; 1 when none.</summary>
    public int GetMaxLevleByTownLevel(int townLevel)
    {
        int result = 1;
        for (int i = 0; i < Defs.Count; i++)
            if (Defs[i].TownHallLevelRequired <= townLevel) result = i + 1;
        return result;
    }
}
