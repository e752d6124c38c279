// The class name is the game's own.
#pragma warning disable CS8981

namespace LastBase.Game.Arena;

using System.Numerics;
using LastBase.Platform;

/// <summary>The arena's spawn points, handed out one after another from a random start, and the zone's damage.</summary>
public class zoneScript : Behaviour
{
    public const string Tag = "zone";

    public Transform[] SpawnPoints = [];
    public int CurrentSpawn;
    public Quaternion spawnRot = Quaternion.Identity;
    public GameObject? safezone;
    /// <summary>Hit points per second lost outside the safe zone.</summary>
    public float zoneDamage = 8f;

    public override void Awake()
    {
        if (SpawnPoints.Length > 0) CurrentSpawn = Rng.Range(0, SpawnPoints.Length);
    }

    /// <summary>The next spawn point's position; its orientation goes to <see cref="spawnRot"/>.</summary>
    public Vector3 getNextSpawnPoint()
    {
        if (SpawnPoints.Length == 0) return transform.position;
        if (CurrentSpawn < 0 || CurrentSpawn >= SpawnPoints.Length) CurrentSpawn = 0;
        var p = SpawnPoints[CurrentSpawn];
        spawnRot = p.rotation;
        CurrentSpawn = (CurrentSpawn + 1) % SpawnPoints.Length;
        return p.position;
    }
}
