namespace LastBase.Game.Ui;

using System.Collections;
using System.Globalization;
using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>Shows the storage capacity of green (type 1) or blue (type 2) crystal for a few seconds when its bar
/// in the top bar is touched.</summary>
public class cucMaxResClick : Behaviour
{
    public const float ShowSeconds = 4f;

    public GameObject? showinfo;
    public Text? infoText;

    public void oninfoclick(int type)
    {
        var number = type == 1 ? SceneTown.Gold : type == 2 ? SceneTown.Elixir : null;
        if (number is null) return;
        if (infoText is not null) infoText.text = number.Max().ToString("#,##0", CultureInfo.InvariantCulture);
        showinfo?.SetActive(true);
        StopAllCoroutines();
        StartCoroutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(ShowSeconds);
        showinfo?.SetActive(false);
    }
}
