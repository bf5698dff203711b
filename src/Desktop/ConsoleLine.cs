using System.Text;

namespace Lumo.Desktop;

/// <summary>The program's console lines are its interface, one line each, whatever a text they quote holds.</summary>
internal static class ConsoleLine
{
    /// <summary><paramref name="text"/> with each line break written as its escape (\n, \r, \u2028...).</summary>
    public static string OneLine(string text)
    {
        if (text.AsSpan().IndexOfAny("\r\n\u0085\u2028\u2029\f\v") < 0)
        {
            return text;
        }

        var line = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            line.Append(c switch
            {
                '\n' => @"\n",
                '\r' => @"\r",
                '\f' => @"\f",
                '\v' => @"\v",
                '\u0085' or '\u2028' or '\u2029' => @"\u" + ((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture),
                _ => c.ToString(),
            });
        }

        return line.ToString();
    }
}
