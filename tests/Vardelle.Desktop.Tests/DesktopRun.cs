using System.Diagnostics;
using System.Text;

namespace Vardelle.Desktop.Tests;

/// <summary>Runs only with a display; under CI a missing display is a failure, not a skip.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute() => Skip = DesktopRun.SkipWithoutDisplay();
}

public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute() => Skip = DesktopRun.SkipWithoutDisplay();
}

/// <summary>The built desktop executable as a child process, with its output collected.</summary>
public sealed class DesktopRun : IDisposable
{
    private readonly StringBuilder output = new();

    public static string? SkipWithoutDisplay()
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool ci = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));
        return !display && !ci ? "No DISPLAY: the window is not opened. Run under xvfb-run (as .ci/run does)." : null;
    }

    /// <summary>The executable as the build left it next to its own project.</summary>
    public static string DesktopDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        // tests/Vardelle.Desktop.Tests/bin/<Configuration>/<tfm>/
        var tfm = here.Name;
        var config = here.Parent!.Name;
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Vardelle.sln"))) root = root.Parent;
        Assert.NotNull(root);
        var dll = Path.Combine(root!.FullName, "src", "Vardelle.Desktop", "bin", config, tfm, "Vardelle.Desktop.dll");
        Assert.True(File.Exists(dll), $"Build the desktop project first: {dll} is missing.");
        return dll;
    }

    /// <summary>A copy of the built executable in the temporary folder, where any user can read it.</summary>
    public static string CopyForOtherUsers() => copyForOtherUsers.Value;

    private static readonly Lazy<string> copyForOtherUsers = new(() =>
    {
        var from = Path.GetDirectoryName(DesktopDll())!;
        var to = TempDir();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(to, recursive: true); }
            catch (IOException) { }
        };
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return Path.Combine(to, Path.GetFileName(DesktopDll()));
    });

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "vardelle-desktop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <param name="env">Variables to set; a null value removes the variable.</param>
    /// <param name="prefix">A program and its arguments that run the app (for example as another user).</param>
    /// <param name="dll">Another copy of the executable to run.</param>
    public DesktopRun(string dir, IDictionary<string, string?>? env, string[] args, string[]? prefix = null, string? dll = null)
    {
        // A test run started as a shell's background job has SIGINT ignored, and a child inherits that;
        // the app is started as from a terminal, with the signal's default handling.
        var command = DefaultSignals.Concat(prefix ?? []).Concat(["dotnet", dll ?? DesktopDll()]).Concat(args).ToArray();
        var psi = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
        Process = Process.Start(psi)!;
        Process.OutputDataReceived += (_, e) => Add(e.Data);
        Process.ErrorDataReceived += (_, e) => Add(e.Data);
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public Process Process { get; }

    /// <summary>coreutils' env restores the default handling of SIGINT and then becomes the program (same process id).</summary>
    private static readonly string[] DefaultSignals = ["env", "--default-signal=INT"];

    /// <summary>Standard output and standard error, line by line as they came.</summary>
    public string Output { get { lock (output) return output.ToString(); } }

    public string[] Lines => Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private void Add(string? line)
    {
        if (line == null) return;
        lock (output) output.Append(line).Append('\n');
    }

    /// <summary>Waits for the exit; a run that outlives the limit is killed and fails the test.</summary>
    public int WaitForExit(int milliseconds = 90_000)
    {
        if (!Process.WaitForExit(milliseconds))
        {
            Process.Kill(entireProcessTree: true);
            Assert.Fail($"The desktop app did not exit within {milliseconds} ms. Output:\n{Output}");
        }
        Process.WaitForExit(); // the last lines of output
        return Process.ExitCode;
    }

    public static (int Code, string Output) Run(string dir, IDictionary<string, string?>? env, params string[] args)
    {
        using var run = new DesktopRun(dir, env, args);
        var code = run.WaitForExit();
        return (code, run.Output);
    }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        Process.Dispose();
    }
}
