namespace LastBase.Game.Ui;

using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>The dark band behind the alert line: it shows and fades with the line's text so that the text reads
/// over any part of the town.</summary>
public class AlertBand : Behaviour
{
    public Text? source;
    public Image? band;
    public float maxAlpha = 0.6f;

    public override void LateUpdate()
    {
        if (source is null || band is null) return;
        float a = source.text.Length == 0 ? 0f : source.color.a * maxAlpha;
        band.color = band.color.WithAlpha(a);
    }
}
