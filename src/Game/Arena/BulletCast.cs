namespace LastBase.Game.Arena;

using System.Numerics;
using LastBase.Game.Content;
using LastBase.Game.Ui;
using LastBase.Platform;

/// <summary>
/// The ray tests of the arena's guns and aim: against the layers "bot" (robots) and "minimap" (the level), triggers
/// included (computer robots carry trigger colliders once they have landed), nearest first. What counts as a hit is
/// a robot in play, an idle robot on a pad, or anything under a root tagged "ground" (terrain and cover); one
/// object (the shooter) can be left out.
/// </summary>
public static class BulletCast
{
    public static int Mask => (1 << GameLayers.Bot) | (1 << GameLayers.Minimap);

    /// <summary>Whether bullets stop at this object.</summary>
    public static bool Counts(GameObject go) =>
        go.CompareTag(robotController.RobotTag) || go.CompareTag(robotController.ItemBotTag) || robotController.IsGround(go);

    /// <summary>The first collider along the ray within <paramref name="distance"/> that bullets stop at, leaving out
    /// <paramref name="ignore"/> and everything under it.</summary>
    public static bool First(Vector3 origin, Vector3 direction, float distance, GameObject? ignore, out RaycastHit hit)
    {
        hit = default;
        if (distance <= 0f || direction == Vector3.Zero) return false;
        var hits = Physics.RaycastAll(origin, direction, distance, Mask, QueryTriggerInteraction.Collide);
        foreach (var h in hits)
        {
            var go = h.collider.gameObject;
            if (ignore is not null && (go == ignore || go.transform.IsChildOf(ignore.transform))) continue;
            if (!Counts(go)) continue;
            hit = h;
            return true;
        }
        return false;
    }
}

/// <summary>The arena's view of the player's input: blocked while a question is open; the cursor is captured
/// while playing and released while a question is open.</summary>
public static class ArenaInput
{
    /// <summary>A message box or a modal dialog is open: the robot does not drive or fire.</summary>
    public static bool Blocked => UIDialogMessage.isModalShow || UIDialogMessage.dontHide || (exitgame.ins?.isshowingUI ?? false)
        || UIDialogMessage.instance is { isOpen: true };
}
