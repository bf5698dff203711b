using System.Globalization;

namespace Lumo.Module.TestSupport;

/// <summary>Off Android the module writes each host action to the engine log; this reads them back.</summary>
public static class LoggedActions
{
    private const string Prefix = "clientCallback";

    /// <summary>The host actions among <paramref name="lines"/>, in order, as (id in decimal, text).</summary>
    public static List<(string Id, string Text)> Read(IEnumerable<string> lines)
    {
        var actions = new List<(string, string)>();
        foreach (string line in lines)
        {
            int blank = line.IndexOf(' ', StringComparison.Ordinal);
            if (line.StartsWith(Prefix, StringComparison.Ordinal) && blank > Prefix.Length
                && int.TryParse(line.AsSpan(Prefix.Length, blank - Prefix.Length), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            {
                actions.Add((line[Prefix.Length..blank], line[(blank + 1)..]));
            }
        }

        return actions;
    }
}
