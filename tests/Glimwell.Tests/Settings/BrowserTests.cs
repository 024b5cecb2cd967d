/*
 * Checks which addresses DesktopBrowser accepts, how it finds its opener program and how it hands
 * an address over. With a null opener path Launch starts nothing, so those tests read the verdict
 * from the log, where a refusal leaves one warning. The opener tests instead write small shell
 * scripts into a temporary folder, which is deleted after each test.
 */
using Engine;
using Engine.Services;

namespace Glimwell.Tests.Settings;

public sealed class BrowserTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("glimwell-browser-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("https://glimwell.example/privacy", true)]
    [InlineData("http://glimwell.example/licence", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_absolute_web_addresses_are_opened(string url, bool opened)
    {
        Assert.Equal(opened, DesktopBrowser.IsWebAddress(url));

        using var log = new LogCapture();
        var browser = new DesktopBrowser(openerPath: null);
        // Launch gives null here whether the address was accepted or refused, which is why the log
        // lines below are what tells the two apart.
        Assert.Null(browser.Launch(url));
        Assert.Equal(opened ? 1 : 0, log.Of(LogType.Info).Count(l => l.EndsWith(url, StringComparison.Ordinal)));
        Assert.Equal(opened ? 0 : 1, log.Of(LogType.Warning).Count());
    }

    /// <summary>
    /// The rows cover one reason each: an accepted text or page, a file that does not exist, a
    /// script, a link whose target lies elsewhere, and a path that climbs out.
    /// </summary>
    [SkippableTheory]
    [InlineData("Legal/Privacy.txt", true)]
    [InlineData("Legal/Page.html", true)]
    [InlineData("Legal/Missing.txt", false)]
    [InlineData("Legal/run.sh", false)] // the opener would run it
    [InlineData("Legal/Elsewhere.txt", false)] // a link out of the folder
    [InlineData("../outside.txt", false)]
    public void Of_local_files_only_the_shipped_documents_under_the_program_folder_open(string document, bool opened)
    {
        Skip.If(OperatingSystem.IsWindows(), "Links are a Unix notion here.");
        var root = Directory.CreateDirectory(Path.Combine(dir, "program")).FullName;
        var legal = Directory.CreateDirectory(Path.Combine(root, "Legal")).FullName;
        File.WriteAllText(Path.Combine(legal, "Privacy.txt"), "text");
        File.WriteAllText(Path.Combine(legal, "Page.html"), "<p>page</p>");
        File.WriteAllText(Path.Combine(legal, "run.sh"), "#!/bin/sh");
        File.WriteAllText(Path.Combine(dir, "outside.txt"), "secret");
        // The link's own path is under Legal and ends in .txt, so a check of the path alone would
        // accept it; only following the link shows that the target is outside.
        File.CreateSymbolicLink(Path.Combine(legal, "Elsewhere.txt"), Path.Combine(dir, "outside.txt"));
        // GetFullPath resolves the dots before the address is made, so "../outside.txt" becomes
        // the file next to the program folder.
        var url = new Uri(Path.GetFullPath(Path.Combine(root, document))).AbsoluteUri;

        Assert.Equal(opened, DesktopBrowser.IsShippedDocument(url, root));
        using var log = new LogCapture();
        Assert.Null(new DesktopBrowser(openerPath: null, documentRoot: root).Launch(url));
        Assert.Equal(opened ? 0 : 1, log.Of(LogType.Warning).Count());
    }

    [SkippableFact]
    public void The_address_reaches_the_opener_as_one_argument_that_no_shell_interprets()
    {
        Skip.If(OperatingSystem.IsWindows(), "The opener is a shell script.");
        var args = Path.Combine(dir, "args.txt");
        var injected = Path.Combine(dir, "injected");
        // The script writes the number of arguments it got and then each one on its own line, so a
        // split address would show in both.
        var opener = Script("xdg-open", $"printf '%s\\n' \"$#\" \"$@\" > '{args}'");
        // A shell that read this address would run the touch commands and create the marker file,
        // and the space would break it into two arguments.
        var url = $"https://glimwell.example/a?b=1&c=$(touch {injected});d=`touch {injected}` x";

        using (var process = new DesktopBrowser(opener).Launch(url))
        {
            Assert.NotNull(process);
            // The arguments file can be read only after the opener has ended.
            Assert.True(process.WaitForExit(30_000), "The opener did not finish.");
        }

        Assert.Equal(["1", url], File.ReadAllLines(args));
        Assert.False(File.Exists(injected));
    }

    [SkippableFact]
    public void The_opener_is_the_first_executable_in_an_absolute_path_entry()
    {
        Skip.If(OperatingSystem.IsWindows(), "Executable bits are a Unix notion.");
        var plain = Directory.CreateDirectory(Path.Combine(dir, "plain")).FullName;
        // A newly written file has no execute bit, so this one has the right name but must be
        // passed over.
        File.WriteAllText(Path.Combine(plain, "xdg-open"), "not executable");
        var bin = Directory.CreateDirectory(Path.Combine(dir, "bin")).FullName;
        var opener = Script(Path.Combine("bin", "xdg-open"), "exit 0");
        var sep = Path.PathSeparator;

        // Four entries are tried in order: a relative one, one whose file is not executable, a
        // missing folder, and finally the one that counts.
        Assert.Equal(opener, DesktopBrowser.FindOnPath("xdg-open", $"relative{sep}{plain}{sep}{Path.Combine(dir, "missing")}{sep}{bin}"));
        Assert.Null(DesktopBrowser.FindOnPath("xdg-open", plain));
        Assert.Null(DesktopBrowser.FindOnPath("xdg-open", null));
    }

    /// <summary>
    /// Writes an executable script and returns its full path. Any folder in the name must already
    /// exist. Setting the mode is guarded because the call throws on Windows.
    /// </summary>
    private string Script(string name, string body)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return path;
    }
}
