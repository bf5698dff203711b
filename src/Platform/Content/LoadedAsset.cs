using Lumo.Platform.CodeLoading;

namespace Lumo.Platform.Content;

/// <summary>A decoded item with the proof of origin its bytes earned, when they may run as code.</summary>
internal sealed record LoadedAsset(object Value, CodeOrigin? Origin);
