using System.Text;

namespace Haulder.Game.Services.Config;

/// <summary>
/// Text from the remote configuration that the game draws: plain and short. Markup tags are
/// taken out (a remote "&lt;size=5000%&gt;" would fill the screen), control characters become
/// spaces, runs of spaces fold into one, and a text longer than the limit ends in "…".
/// </summary>
public static class RemoteText
{
    public static string? Plain(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text)) return text;
        var sb = new StringBuilder(Math.Min(text.Length, maxLength + 1));
        bool space = false;
        for (int i = 0; i < text.Length && sb.Length <= maxLength; i++)
        {
            char c = text[i];
            if (c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i) { i = close; continue; }
            }
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                space = sb.Length > 0;
                continue;
            }
            if (char.IsSurrogate(c) && !(char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) && !(char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(text[i - 1])))
                continue; // half a character cannot be drawn
            if (space) { sb.Append(' '); space = false; }
            sb.Append(c);
        }
        if (sb.Length <= maxLength) return sb.ToString();
        int cut = maxLength - 1;
        if (cut > 0 && char.IsHighSurrogate(sb[cut - 1])) cut--;
        return sb.ToString(0, cut).TrimEnd() + "…";
    }
}
