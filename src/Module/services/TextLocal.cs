using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

/// <summary>Switches the text widget of its object to Traditional Chinese at start, only when the language is exactly "zh-Hant".</summary>
public class TextLocal : Component
{
    protected override void Start()
    {
        if (LumoIns.getInstance().gameLanguage != LumoIns.HANT)
        {
            return;
        }

        Text? text = GetComponent<Text>();
        TextResLoader? store = Singleton<TextResLoader>.Instance;
        if (text is not null && store is not null)
        {
            text.Value = store.getText(text.Value);
        }
    }
}
