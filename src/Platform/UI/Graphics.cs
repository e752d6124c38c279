using LastBase.Platform.Rendering;

namespace LastBase.Platform.UI;

/// <summary>Base of interface elements that draw: a colour and whether they catch the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;
}

public enum ImageFillMethod { Horizontal, Vertical, Radial360 }

/// <summary>An interface picture: a sprite or a plain colour, optionally filled only in part.</summary>
public class Image : Graphic
{
    public Sprite? sprite;
    public bool fillEnabled;
    public ImageFillMethod fillMethod = ImageFillMethod.Horizontal;
    float fillAmountValue = 1f;

    /// <summary>Part of the picture shown, 0..1.</summary>
    public float fillAmount
    {
        get => fillAmountValue;
        set => fillAmountValue = Math.Clamp(value, 0f, 1f);
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>An interface text label.</summary>
public class Text : Graphic
{
    string textValue = "";
    public int fontSize = 22;
    public bool bold;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public float lineSpacing = 1f;
    public bool wrap = true;
    public bool richText = true;

    /// <summary>Increases each time the text changes.</summary>
    public int textVersion { get; private set; }

    public virtual string text
    {
        get => textValue;
        set
        {
            value ??= "";
            if (value == textValue) return;
            textValue = value;
            textVersion++;
        }
    }
}
