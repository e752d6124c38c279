// The class name is the game's own.
#pragma warning disable CS8981

namespace LastBase.Game.Arena;

using LastBase.Platform;

/// <summary>The robot catalogue: the robot templates in catalogue order; a robot's index is its identity.</summary>
public class roboholder : Behaviour
{
    public static roboholder? instance;

    public GameObject[] allrobots = [];

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The templates of rarity <paramref name="t"/>, in catalogue order.</summary>
    public List<GameObject> getBotsWithType(robotType t) =>
        allrobots.Where(b => b.GetComponent<robotController>()?.robottype == t).ToList();

    /// <summary>The catalogue indexes of rarity <paramref name="t"/> above 2 (the starting robots never come from chests).</summary>
    public List<int> getBotsIDWithType(robotType t)
    {
        var list = new List<int>();
        for (var i = 3; i < allrobots.Length; i++)
            if (allrobots[i].GetComponent<robotController>()?.robottype == t) list.Add(i);
        return list;
    }
}
