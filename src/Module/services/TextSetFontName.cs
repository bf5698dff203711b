/// <summary>The fonts a <see cref="TextSetFont"/> can pick.</summary>
public enum TextSetFontName
{
    fangyuehei = 0,
    siyuanhei = 1,
    zhengkuxuehuahei = 2,
}
