namespace LastBase.Game.Ui;

using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>The overlay of a unit or building under attack: a caption and the health and shield bars, filled by
/// the hit points of the battle.</summary>
public class UIHealthBar : Behaviour
{
    public Text? Text;
    public Slider? Health;
    public Slider? Shield;

    /// <summary>Shows <paramref name="health"/> and <paramref name="shield"/> as fractions 0..1 of their maxima.</summary>
    public void Set(float health, float shield)
    {
        if (Health is not null) Health.value = Math.Clamp(health, 0f, 1f);
        if (Shield is not null) Shield.value = Math.Clamp(shield, 0f, 1f);
    }
}
