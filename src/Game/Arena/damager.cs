// The class name is the game's own.
#pragma warning disable CS8981

namespace LastBase.Game.Arena;

using System.Globalization;
using System.Numerics;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

/// <summary>
/// The floating damage number of the player's hits: hits add up while the number is visible; it rises and fades,
/// and starts again from 0 once it has faded. The number is a screen label placed over its world point.
/// </summary>
public class damager : Behaviour
{
    public static damager? ins;

    public Text? dmtext;
    public float upspeed = 1.5f;
    public float hidespeed = 0.9f;

    /// <summary>The world point the number floats at (it rises from where it was shown).</summary>
    public Vector3 worldPos;
    public float shown;

    public override void Awake() => ins = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    public void ShowDamage(Vector3 pos, float damage, Color color)
    {
        if (dmtext is null) return;
        shown += damage;
        dmtext.text = ((int)shown).ToString(CultureInfo.InvariantCulture);
        dmtext.color = color.WithAlpha(1f);
        var cam = Camera.main;
        var dist = cam is null ? 0f : Vector3.Distance(cam.transform.position, pos);
        worldPos = pos + new Vector3(0, dist / 20f + 5f, 0);
        Place();
    }

    public override void LateUpdate()
    {
        if (dmtext is null) return;
        if (dmtext.color.a <= 0f)
        {
            shown = 0f;
            dmtext.text = "0";
            dmtext.enabled = false;
            return;
        }
        worldPos.Y += upspeed * Time.deltaTime;
        dmtext.color = dmtext.color.WithAlpha(MathF.Max(0f, dmtext.color.a - hidespeed * Time.deltaTime));
        Place();
    }

    void Place()
    {
        if (dmtext?.transform is not RectTransform rt || Camera.main is not { } cam) return;
        var s = cam.WorldToScreenPoint(worldPos);
        dmtext.enabled = s.Z > 0;
        var canvas = dmtext.canvas;
        var scale = canvas?.scaleFactor ?? 1f;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = new Vector2(s.X, s.Y) / MathF.Max(scale, 1e-3f);
    }
}
