/// <summary>Hands a loaded asset to its caller; null when the load gave nothing.</summary>
public delegate void addressableLoadSpriteBlock<T>(T? result)
    where T : class;
