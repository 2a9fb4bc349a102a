/*
 * Serves clipboard, browser and quit requests through SDL, a started process and a callback given
 * at construction. The clipboard methods share the last text set and a flag raised once the SDL
 * library or an entry point is missing; from then on both work from the kept text alone.
 */
using System.Diagnostics;
using Vantor.Engine.Core;
using Vantor.Engine.Net;

namespace Vantor.Desktop.Host;

/// <summary>The system clipboard (through SDL) and browser, and quitting, for the engine's Application.</summary>
internal sealed class DesktopApplicationHost : IApplicationHost
{
    private readonly Log log;
    private readonly Action requestQuit;
    private readonly Func<ProcessStartInfo, Process?> start;
    private string lastSet = "";
    private bool clipboardBroken;

    public DesktopApplicationHost(Log log, Action requestQuit, Func<ProcessStartInfo, Process?>? start = null)
    {
        this.log = log;
        this.requestQuit = requestQuit;
        this.start = start ?? Process.Start;
    }

    public void SetClipboard(string text)
    {
        // Kept before SDL is tried, so GetClipboard can still return it if the library proves
        // missing.
        lastSet = text;
        if (clipboardBroken) return;
        try
        {
            // A refusal by SDL is only logged; the flag stays down and the next call tries SDL
            // again.
            if (!Sdl.SetClipboard(text, out var error)) log.Warn($"clipboard: could not set it: {error}");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            clipboardBroken = true;
            log.Warn($"clipboard: SDL library unavailable ({e.Message}); copies stay inside the game");
        }
    }

    public string GetClipboard()
    {
        if (clipboardBroken) return lastSet;
        try
        {
            return Sdl.GetClipboard();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            clipboardBroken = true;
            log.Warn($"clipboard: SDL library unavailable ({e.Message}); copies stay inside the game");
            return lastSet;
        }
    }

    public void OpenBrowser(string url)
    {
        var psi = BrowserCommand(url);
        if (psi is null)
        {
            log.Warn($"browser: refused to open \"{Addresses.ForLog(url)}\" (only http and https addresses)");
            return;
        }
        try
        {
            // Disposing frees the process handle and does not close the browser; a null result is
            // fine for using.
            using var p = start(psi);
            log.Info($"browser: opening {Addresses.ForLog(url)}");
        }
        catch (Exception e)
        {
            log.Warn($"browser: could not open {Addresses.ForLog(url)}: {e.Message}");
        }
    }

    /// <summary>
    /// How the system browser is started for an address, or null when the address is not plain http/https.
    /// The address is one argument of the opener, never part of a shell line.
    /// </summary>
    internal static ProcessStartInfo? BrowserCommand(string url, bool? windows = null, bool? mac = null)
    {
        // Uri lower-cases the scheme, so HTTPS in capitals passes, while relative text and schemes
        // such as file give null.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return null;
        var address = uri.AbsoluteUri;
        // Here the address itself is the file name and the shell finds its handler, which needs
        // UseShellExecute. The optional arguments override the system check, windows first.
        if (windows ?? OperatingSystem.IsWindows())
            return new ProcessStartInfo(address) { UseShellExecute = true };
        var psi = new ProcessStartInfo((mac ?? OperatingSystem.IsMacOS()) ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(address);
        return psi;
    }

    public void RequestQuit() => requestQuit();
}
