/*
 * Runs the program as a child process under the dotnet host, gathering its standard output and
 * error while a test waits for text, sends signals or reads the exit code. Start launches it and
 * returns at once; RunToEnd also waits for the end. The process's reader callbacks fill the two
 * buffers while the test reads them, so both sides take the same lock. ExitCode can be read only
 * once the process has ended, so call WaitForExit first.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Glimwell.WindowTests;

/// <summary>One run of the real program, its output collected line by line.</summary>
internal sealed class ProgramRun : IDisposable
{
    /// <summary>
    /// Applies to each wait separately: a test that waits for a line and then for the exit may take
    /// up to four minutes.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private readonly Process process;
    private readonly StringBuilder stdout = new();
    private readonly StringBuilder stderr = new();
    private readonly object gate = new();

    private ProgramRun(Process process)
    {
        this.process = process;
    }

    /// <summary>
    /// Comes from metadata stored in the test assembly under this key. Single throws if the key is
    /// absent or given twice, so a wrong build setting shows up on first use of the class.
    /// </summary>
    public static string ProgramPath { get; } =
        typeof(ProgramRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "DesktopProgram").Value!;

    public string Output
    {
        get
        {
            lock (gate)
            {
                return stdout.ToString();
            }
        }
    }

    public string Errors
    {
        get
        {
            lock (gate)
            {
                return stderr.ToString();
            }
        }
    }

    public int Id => process.Id;

    public int ExitCode => process.ExitCode;

    /// <summary>The developer menu's sample program, which shows the menu on a page tree of every element kind.</summary>
    public static string MenuSamplePath { get; } =
        typeof(ProgramRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "DeveloperMenuSample").Value!;

    public static ProgramRun Start(IEnumerable<string> args, IDictionary<string, string?>? environment = null, string? program = null)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The host takes its first argument as the program to run, so this must precede the
        // program's own arguments.
        info.ArgumentList.Add(program ?? ProgramPath);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            // The child inherits the test's environment, so null is the way to take a variable
            // away, as the test without a display does with DISPLAY.
            if (value is null)
            {
                info.Environment.Remove(key);
            }
            else
            {
                info.Environment[key] = value;
            }
        }

        var process = new Process { StartInfo = info };
        var run = new ProgramRun(process);
        // Handlers are attached before reading begins so that no line is missed, and reading can
        // begin only after Start. Both streams are read all along, because a child blocks when a
        // redirected pipe fills up.
        process.OutputDataReceived += (_, e) => run.Append(run.stdout, e.Data);
        process.ErrorDataReceived += (_, e) => run.Append(run.stderr, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return run;
    }

    /// <summary>Runs the program to its end.</summary>
    public static ProgramRun RunToEnd(IEnumerable<string> args, IDictionary<string, string?>? environment = null, string? program = null)
    {
        var run = Start(args, environment, program);
        run.WaitForExit();
        return run;
    }

    public void WaitForExit()
    {
        if (!process.WaitForExit(Patience))
        {
            // Has to come before Assert.Fail, which throws and would leave the program and its
            // children running.
            process.Kill(entireProcessTree: true);
            Assert.Fail("The program did not end in time. Output:\n" + Output + Errors);
        }

        // Drains the asynchronous readers.
        process.WaitForExit();
    }

    /// <summary>Waits until the program has printed a line containing <paramref name="text"/>.</summary>
    public void WaitForOutput(string text)
    {
        var watch = Stopwatch.StartNew();
        // Searches all standard output so far, so text printed before the call counts at once. The
        // error stream is not searched.
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            // A program that has ended will print nothing more, so the wait fails then instead of
            // running out the full time.
            if (process.HasExited || watch.Elapsed > Patience)
            {
                Assert.Fail($"The program never printed \"{text}\". Output:\n" + Output + Errors);
            }

            Thread.Sleep(50);
        }
    }

    public void Signal(string name)
    {
        // The name goes in without its SIG prefix, as in "kill -TERM 1234". A zero exit code from
        // kill shows that the signal could be sent.
        using var kill = Process.Start("kill", ["-" + name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    public void Dispose()
    {
        // A test that fails midway leaves through here with the program still running; disposing
        // the Process object alone would not end it.
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        process.Dispose();
    }

    private static string DotnetHost()
    {
        // Prefers the host named by the environment if that file exists, then the test's own
        // process if it is dotnet itself, and last the plain name, left to the system's search
        // path.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private void Append(StringBuilder target, string? line)
    {
        // The asynchronous readers pass null once to mark the end of a stream; it is not an empty
        // line.
        if (line is null)
        {
            return;
        }

        lock (gate)
        {
            // Ends every line with the platform's line break, which the data directory test relies
            // on to match a path to its end.
            target.AppendLine(line);
        }
    }
}
