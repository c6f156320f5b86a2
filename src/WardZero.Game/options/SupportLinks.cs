using System.Diagnostics;
using System.Text;
using WardZero.Engine.Core;

namespace WardZero.Game.Options;

/// <summary>Opens a web or mail link with the desktop's default handler.</summary>
public interface ILinkOpener
{
    void Open(string link);
}

/// <summary>
/// The desktop's own opener (xdg-open). The link goes as a single argument, never through a shell,
/// and only web and mail links are handed on.
/// </summary>
public sealed class DesktopLinkOpener(GameWorld world) : ILinkOpener
{
    public void Open(string link)
    {
        if (!SupportLinks.IsOpenable(link))
        {
            world.Log.Warning($"Not opening a link that is neither a web nor a mail address: {link}");
            return;
        }
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(link);
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            world.Log.Warning($"The desktop could not open the link: {e.Message}");
        }
    }
}

/// <summary>The support window's links: the privacy policy and the pre-filled support mail.</summary>
public static class SupportLinks
{
    public const string PrivacyPolicyUrl = "https://wardzero.example/privacy";
    public const string SupportEmail = "support@wardzero.example";
    public const string GameVersion = "1.0";

    public static ILinkOpener Opener(GameWorld world) => world.Services.GetOrAdd<ILinkOpener>(() => new DesktopLinkOpener(world));

    public static bool IsOpenable(string link) =>
        link.StartsWith("https://", StringComparison.Ordinal) || link.StartsWith("mailto:", StringComparison.Ordinal);

    /// <summary>The support mail: subject and body percent-encoded (unreserved characters kept, the rest as UTF-8 bytes).</summary>
    public static string ContactMail(string email, string version, string device, string os)
    {
        string body = "Describe your issue or feedback:\r\n\r\n\r\nGame Version: " + version + "\r\nDevice: " + device + "\r\nOS: " + os + "\r\n";
        return "mailto:" + email + "?subject=" + Encode("Support Request") + "&body=" + Encode(body);
    }

    public static string Encode(string text)
    {
        var sb = new StringBuilder();
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            char c = (char)b;
            if (c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '.' or '_' or '~') sb.Append(c);
            else sb.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
