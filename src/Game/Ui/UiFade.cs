namespace LastBase.Game.Ui;

using System.Collections;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>Opacity of an interface group (its canvas group's alpha, or else that of every graphic in it) and timed fades of it.</summary>
public static class UiFade
{
    public static void SetAlpha(GameObject? group, float alpha)
    {
        if (group is null) return;
        if (group.GetComponent<CanvasGroup>() is { } canvasGroup)
        {
            canvasGroup.alpha = alpha;
            return;
        }
        foreach (var g in group.GetComponentsInChildren<Graphic>(true))
        {
            var c = g.color;
            c.a = alpha;
            g.color = c;
        }
    }

    /// <summary>A routine that shows the group and fades it from one opacity to another; hides it at the end when asked.</summary>
    public static IEnumerator Fade(GameObject group, float from, float to, float seconds, bool hideAtEnd = false)
    {
        group.SetActive(true);
        float age = 0;
        SetAlpha(group, from);
        while (age < seconds)
        {
            yield return null;
            age += Time.deltaTime;
            SetAlpha(group, from + (to - from) * Math.Clamp(age / seconds, 0f, 1f));
        }
        SetAlpha(group, to);
        if (hideAtEnd) group.SetActive(false);
    }
}
