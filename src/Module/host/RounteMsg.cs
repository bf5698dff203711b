namespace Zorvik;

/// <summary>A route message of the host; its JSON member names are the field names.</summary>
public sealed class RounteMsg
{
    public int type;
    public int gameType;

    /// <summary>Free-form payload: texts, integers, reals, booleans, nested objects and arrays as the JSON reader gives them.</summary>
    public Dictionary<string, object?>? jsonRus;
}
