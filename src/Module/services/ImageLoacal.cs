using Lumo.Engine.Media;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

/// <summary>Shows <see cref="twImage"/> on the image widget of its object at start, only when the language is exactly "zh-Hant".</summary>
public class ImageLoacal : Component
{
    public Sprite? twImage;

    protected override void Start()
    {
        if (LumoIns.getInstance().gameLanguage != LumoIns.HANT)
        {
            return;
        }

        if (GetComponent<Image>() is { } image)
        {
            image.Sprite = twImage;
        }
    }
}
