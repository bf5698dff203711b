using Lumo.Engine.Media;

/// <summary>How a mode's download scene looks: the mode's Chinese name over its own, in two colours.</summary>
internal sealed record DownloadLook(string ChineseName, Color Background, Color Accent);
