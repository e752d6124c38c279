/*
 * Projects a world-space point to the screen each frame to position the text; instances come from
 * a pool, so Init must set the target and restart the age on each reuse.
 */
namespace LastBase.Game.Ui;

using System.Numerics;
using LastBase.Game.Presentation;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

/// <summary>The amount that rises from a building after a collection and fades in its last third of life.</summary>
public class UICollect : Behaviour
{
    public GameObject? groupRoot;
    public Text? Name;
    public Vector3 vSpeed = new(0, 3, 0);
    public float fLife = 1f;
    public float fAge;
    public Transform? trObject;
    public Vector3 vOffset;

    public override void Awake()
    {
        groupRoot ??= gameObject;
        Name ??= GetComponentInChildren<Text>(true);
    }

    public void Init(Transform trTarget, Vector3 offset)
    {
        trObject = trTarget;
        vOffset = offset;
        fAge = 0;
        // Placed at once, so a reused instance does not show at its previous spot until the next
        // Update.
        Place();
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        fAge += dt;
        if (fAge > fLife)
        {
            KoObjectPool.Unspawn(gameObject);
            return;
        }
        // With fLife 1, alpha stays 1 until age 0.67, is 0.5 at 0.83 and reaches 0 at 1.
        UiFade.SetAlpha(groupRoot, Math.Clamp(3f * (1f - fAge / fLife), 0f, 1f));
        vOffset += vSpeed * dt;
        Place();
    }

    private void Place()
    {
        var cam = Camera.main;
        // Once the target is gone, the text keeps its last screen position while Update goes on
        // ageing it.
        if (cam is null || trObject is null || !SceneObject.IsAlive(trObject)) return;
        var screen = cam.WorldToScreenPoint(trObject.position + vOffset);
        transform.position = new Vector3(screen.X, screen.Y, 0);
    }
}
