namespace LastBase.Game.Data;

using LastBase.Platform.Rendering;

/// <summary>One currency: its name (also its icon name and translation key), the player's amount and colour tag.</summary>
public class PayDef
{
    public int ID;
    public string Name = string.Empty;
    public KoNumber? Number;
    public string textColor = string.Empty;

    public PayDef()
    {
    }

    public PayDef(int id, string name, string color)
    {
        ID = id;
        Name = name;
        textColor = color;
    }

    /// <summary>The currency's icon, the interface sprite named <see cref="Name"/>.</summary>
    public Sprite? Icon => KtDatabase.FindSprite(Name);
}
