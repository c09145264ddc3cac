using System.Diagnostics;
using Busline.Engine;

namespace Busline.Services.Links;

/// <summary>
/// Which addresses the game hands to the system: absolute http and https addresses with a host,
/// no user name or password in them, at most 2048 characters, and none of the characters that a
/// shell or a script would treat specially (the opener is itself a script on many desktops).
/// </summary>
public static class LinkRules
{
    public const int MaxLength = 2048;

    // Quotes, back-quote, dollar, semicolon, pipe, angle brackets, backslash, parentheses and braces:
    // none is needed in a store address, and each has a meaning to a shell.
    private const string Refused = "\"'`$;|<>\\(){}^";

    /// <summary>The address to open, or null with the reason it is refused.</summary>
    public static Uri? Check(string? address, out string? reason)
    {
        reason = null;
        if (string.IsNullOrEmpty(address)) { reason = "the link is empty"; return null; }
        if (address.Length > MaxLength) { reason = $"the link is longer than {MaxLength} characters"; return null; }
        foreach (char ch in address)
            if (char.IsWhiteSpace(ch) || char.IsControl(ch)) { reason = "the link contains a space or a control character"; return null; }
        int colon = address.IndexOf(':');
        if (colon <= 0) { reason = "the link is not a full web address"; return null; }
        var scheme = address[..colon];
        if (!scheme.Equals("https", StringComparison.OrdinalIgnoreCase) && !scheme.Equals("http", StringComparison.OrdinalIgnoreCase))
        {
            reason = $"only http and https links are opened, not '{(scheme.Length <= 16 ? scheme : scheme[..16])}:'";
            return null;
        }
        foreach (char ch in address)
        {
            if (Refused.Contains(ch)) { reason = $"the link contains the character '{ch}'"; return null; }
            if (ch > 0x7E) { reason = "the link contains a character outside plain ASCII"; return null; }
        }
        // "http:host" and "http:/path" would parse, but name no host the way a person means it.
        if (string.CompareOrdinal(address, colon, "://", 0, 3) != 0) { reason = "the link names no host"; return null; }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) { reason = "the link is not a full web address"; return null; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "the link names no host"; return null; }
        if (!string.IsNullOrEmpty(uri.UserInfo)) { reason = "the link carries a user name"; return null; }
        return uri;
    }
}

/// <summary>Opens web addresses in the player's browser.</summary>
public interface ILinkOpener
{
    /// <summary>Opens the address when it passes <see cref="LinkRules"/>; otherwise logs why not. True when handed on.</summary>
    bool Open(string? address);
}

/// <summary>
/// The desktop's opener (<c>xdg-open</c>), started directly with the address as its one argument:
/// no shell is involved, and the opener is not waited for.
/// </summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    public const string DefaultProgram = "xdg-open";

    private readonly string program;
    private readonly ILogSink log;

    /// <param name="program">The opener to start (a test passes its own).</param>
    public DesktopLinkOpener(ILogSink log, string program = DefaultProgram)
    {
        this.program = program;
        this.log = log;
    }

    public bool Open(string? address)
    {
        var uri = LinkRules.Check(address, out var reason);
        if (uri == null)
        {
            log.Write(LogLevel.Warning, $"Link not opened: {reason}.");
            return false;
        }
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            var process = Process.Start(start);
            if (process == null)
            {
                log.Write(LogLevel.Error, $"Link not opened: {program} did not start.");
                return false;
            }
            log.Write(LogLevel.Info, $"Opening {uri.AbsoluteUri}");
            // Reap the opener when it ends, without holding the frame.
            _ = process.WaitForExitAsync().ContinueWith(t => process.Dispose(), TaskScheduler.Default);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Write(LogLevel.Error, $"Link not opened: {program} could not be started ({ex.Message}).");
            return false;
        }
    }
}

/// <summary>Records the addresses it is asked to open (tests, headless runs).</summary>
public sealed class MemoryLinkOpener(ILogSink log) : ILinkOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string? address)
    {
        var uri = LinkRules.Check(address, out var reason);
        if (uri == null)
        {
            log.Write(LogLevel.Warning, $"Link not opened: {reason}.");
            return false;
        }
        Opened.Add(uri.AbsoluteUri);
        return true;
    }
}

/// <summary>
/// Where the store links lead: the store's app-details address, to which the app identifier is
/// appended, and the maker's other games. Configuration, read from the settings at start.
/// </summary>
public sealed record StoreLinks
{
    public const string DefaultDetailsAddress = "https://store.busline.example/store/apps/details?id=";
    public const string DefaultMoreGamesLink = "https://store.busline.example/store/apps/developer?id=Busline";

    public string DetailsAddress { get; init; } = DefaultDetailsAddress;
    public string MoreGamesLink { get; init; } = DefaultMoreGamesLink;
}
