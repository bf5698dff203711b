/// <summary>
/// The room information the host sends for the Skarnet mode (route message 1, game type 2). Every field is
/// text and optional: a field the host leaves out stays null, and the bars keep what they show for it.
/// </summary>
public sealed class SkarnetRoomInfoModel
{
    public string? hot;
    public string? onLineCount;
    public string? rootName;
    public string? rootId;
    public string? isMute;
    public string? unReadCount;
    public string? isCloseMic;
    public string? navMargin;
    public string? tabbarMargin;
}
