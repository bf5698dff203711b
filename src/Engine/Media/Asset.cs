namespace Lumo.Engine.Media;

/// <summary>Base of every loadable thing: textures, sprites, clips, fonts, text.</summary>
public abstract class Asset
{
    protected Asset(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
