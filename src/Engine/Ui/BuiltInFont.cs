using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Media;
using Lumo.Engine.Runtime;

namespace Lumo.Engine.Ui;

/// <summary>
/// The font every text falls back to: the built-in resource "Font/builtin" of the running player's resources
/// folder (CJK first, then Latin), so Chinese never shows as empty boxes whatever font a widget names.
/// </summary>
internal static class BuiltInFont
{
    public const string ResourcePath = "Font/builtin";

    // Lazy, so that a load begun off the main thread while the window opens is waited for, never repeated.
    private static readonly ConcurrentDictionary<string, Lazy<Font?>> s_byRoot = new(StringComparer.Ordinal);
    private static readonly ConditionalWeakTable<Font, Font> s_withFallback = [];

    public static Font? Get()
    {
        string root = Player.CurrentOrNull?.Options.ResourcesPath ?? new PlayerOptions().ResourcesPath;
        return s_byRoot.GetOrAdd(root, key => new Lazy<Font?>(() => Load(key))).Value;
    }

    /// <summary>The font with the built-in font stacked behind it, for the characters it lacks.</summary>
    public static Font? Behind(Font? font)
    {
        Font? builtIn = Get();
        if (font is null || builtIn is null || ReferenceEquals(font, builtIn))
        {
            return font ?? builtIn;
        }

        return s_withFallback.GetValue(font, own => Font.Stack(own.Name, [own, builtIn]));
    }

    private static Font? Load(string root)
    {
        try
        {
            if (AssetFiles.Load(typeof(Font), root, ResourcePath) is Font font)
            {
                return font;
            }

            EngineLog.Error("The built-in font " + ResourcePath + " is missing from " + root + ": texts without a font are not drawn");
        }
        catch (InvalidDataException exception)
        {
            EngineLog.Error("The built-in font " + ResourcePath + " in " + root + " could not be loaded: " + exception.Message);
        }

        return null;
    }
}
