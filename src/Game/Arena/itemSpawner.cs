// The class name is the game's own.
#pragma warning disable CS8981

namespace LastBase.Game.Arena;

using System.Numerics;
using LastBase.Platform;
using LastBase.Platform.Navigation;

/// <summary>Scatters pickups of a random kind inside the safe zone: <see cref="itemNumber"/> at the start, then
/// one every <see cref="itempertime"/> seconds, each on the navigation surface nearest to a random point.</summary>
public class itemSpawner : Behaviour
{
    public GameObject? item;
    public int itemNumber = 40;
    public float itempertime = 5f;
    public GameObject? safezone;
    /// <summary>Where pickups go when no surface is near the chosen point.</summary>
    public static readonly Vector3 Fallback = new(290, 15, 200);

    public override void Start()
    {
        safezone = GameObject.FindWithTag(SafeZone.Tag);
        for (var i = 0; i < itemNumber; i++) Make();
        InvokeRepeating(() => Make(), itempertime, itempertime);
    }

    /// <summary>A place for a pickup: within the safe zone's scale × 1.75 (5 when the scale is 0) of its centre on
    /// each axis, on the surface.</summary>
    public Vector3 PickPlace()
    {
        var centre = safezone is not null && safezone ? safezone.transform.position : Vector3.Zero;
        var r = (safezone is not null && safezone ? safezone.transform.localScale.X : 0f) * 1.75f;
        if (r == 0f) r = 5f;
        var candidate = centre + new Vector3(Rng.Range(-r, r), 15f, Rng.Range(-r, r));
        return NavMesh.SamplePosition(candidate, out var hit, 1000f, NavMesh.AllAreas) ? hit.position : Fallback;
    }

    public itemscript? Make()
    {
        if (item is null) return null;
        var go = Instantiate(item, PickPlace(), Quaternion.Identity);
        var it = go.GetComponent<itemscript>();
        if (it is null) return null;
        it.itemtype = (itemType)Rng.Range(0, 3);
        ItemLooks.Show(go, it.itemtype);
        return it;
    }
}

/// <summary>A pickup template carries one child per kind (named after the kind); the one of its kind is shown.</summary>
public static class ItemLooks
{
    public static void Show(GameObject pickup, itemType kind)
    {
        foreach (var t in new[] { itemType.health, itemType.shild, itemType.ammo })
            pickup.transform.Find("Look/" + t)?.gameObject.SetActive(t == kind);
    }
}
