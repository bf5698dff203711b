using Lumo.Engine.Media;

/// <summary>One row of the board's land table: the sprites a square shows, and whether it is a special square.</summary>
/// <remarks>The sprites belong to the board resources' arrays; a row only refers to them.</remarks>
public sealed class RoadResBean
{
    private readonly Sprite? bg;
    private readonly Sprite? txt;
    private readonly Sprite? fg;
    private readonly bool specialBlock;

    public RoadResBean(Sprite? mBg, Sprite? mTxt, Sprite? mFg)
        : this(mBg, mTxt, mFg, false)
    {
    }

    public RoadResBean(Sprite? mBg, Sprite? mTxt, Sprite? mFg, bool specialBlock)
    {
        bg = mBg;
        txt = mTxt;
        fg = mFg;
        this.specialBlock = specialBlock;
    }

    public bool isSpecialBlock() => specialBlock;

    public Sprite? getBg() => bg;

    public Sprite? getTxt() => txt;

    public Sprite? getFg() => fg;
}
