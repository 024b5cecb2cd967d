using System.ComponentModel;
using System.Diagnostics;

namespace Engine.Services;

/// <summary>Opens web addresses in the player's browser.</summary>
public interface IBrowser
{
    void Open(string url);
}

/// <summary>
/// The desktop's browser: hands the address to <c>xdg-open</c> as its single argument (never through a
/// shell, so nothing in the address is interpreted), or only logs it where there is no opener.
/// </summary>
/// <remarks>
/// Only absolute http and https addresses are opened, and the documents the game ships: text and web pages
/// under its document folder, as file addresses. The opener would also run any other local file or handler,
/// which a link in the game never needs.
/// </remarks>
public sealed class DesktopBrowser : IBrowser
{
    public const string OpenerName = "xdg-open";

    public DesktopBrowser()
        : this(FindOnPath(OpenerName, Environment.GetEnvironmentVariable("PATH")))
    {
    }

    /// <summary>
    /// A browser that runs <paramref name="openerPath"/> (null only logs the addresses) and opens the documents
    /// under <paramref name="documentRoot"/> (by default the program's own folder).
    /// </summary>
    public DesktopBrowser(string? openerPath, string? documentRoot = null)
    {
        OpenerPath = openerPath;
        DocumentRoot = Path.GetFullPath(documentRoot ?? AppContext.BaseDirectory);
    }

    public string? OpenerPath { get; }

    /// <summary>The folder whose shipped documents may be opened as file addresses.</summary>
    public string DocumentRoot { get; }

    public void Open(string url) => Launch(url)?.Dispose();

    /// <summary>
    /// Starts the opener for <paramref name="url"/> and returns its process (the caller disposes it), or
    /// null when the address was refused, only logged, or the opener could not be started.
    /// </summary>
    public Process? Launch(string url)
    {
        if (!IsWebAddress(url) && !IsShippedDocument(url, DocumentRoot))
        {
            Log.Warning("Browser: not a web address, not opened: " + url);
            return null;
        }

        if (OpenerPath is null)
        {
            Log.Info("Browser: no " + OpenerName + " here; open this address yourself: " + url);
            return null;
        }

        var start = new ProcessStartInfo(OpenerPath)
        {
            UseShellExecute = false,
        };
        start.ArgumentList.Add(url);
        try
        {
            return Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning("Browser: could not start " + OpenerPath + ": " + e.Message);
            return null;
        }
    }

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url) =>
        url is not null
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    /// <summary>
    /// True for a file address of an existing text or web page under <paramref name="root"/>: no way out of the
    /// folder (no "..", no link to elsewhere), and nothing the opener would run.
    /// </summary>
    public static bool IsShippedDocument(string? url, string root)
    {
        if (url is null || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsFile || !string.IsNullOrEmpty(uri.Host))
        {
            return false;
        }

        try
        {
            var path = Path.GetFullPath(uri.LocalPath);
            var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
            var ext = Path.GetExtension(path);
            var info = new FileInfo(path);
            return path.StartsWith(folder, StringComparison.Ordinal)
                && (ext.Equals(".txt", StringComparison.OrdinalIgnoreCase) || ext.Equals(".html", StringComparison.OrdinalIgnoreCase))
                && info.Exists
                && info.LinkTarget is null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>The first executable file named <paramref name="name"/> in the absolute directories of <paramref name="path"/>.</summary>
    public static string? FindOnPath(string name, string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // A relative entry would resolve against whatever directory the game was started from.
            if (!Path.IsPathFullyQualified(dir))
            {
                continue;
            }

            var candidate = Path.Combine(dir, name);
            try
            {
                if (File.Exists(candidate) && IsExecutable(candidate))
                {
                    return candidate;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable directory is no reason to stop looking.
            }
        }

        return null;
    }

    private static bool IsExecutable(string file) =>
        OperatingSystem.IsWindows()
        || (File.GetUnixFileMode(file) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
}

/// <summary>The process-wide browser; the host sets the desktop one, tests a recording one.</summary>
public static class Browser
{
    private static IBrowser service = new DesktopBrowser(openerPath: null);

    public static IBrowser Service
    {
        get => Volatile.Read(ref service);
        set => Volatile.Write(ref service, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public static void Open(string url) => Service.Open(url);
}
