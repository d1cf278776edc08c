using System.Diagnostics;
using vardelle;
using Vardelle.Platform.Desktop.Pages;

namespace Vardelle.Platform.Desktop.Tests.Pages;

/// <summary>
/// Run as <c>dotnet Vardelle.Platform.Desktop.Tests.dll --browser-parent DATA-FOLDER URL</c>: shows a page,
/// prints the browser's process id and waits to be killed. Without arguments it does nothing (the test
/// runner has its own entry point).
/// </summary>
public static class BrowserParentProgram
{
    public static int Main(string[] args)
    {
        if (args.Length != 3 || args[0] != "--browser-parent") return 0;
        var engine = new ChromiumPageEngine(args[1], _ => Task.FromResult(false));
        var session = engine.Open(new PageViewport(360, 640, 2));
        session.Navigate(args[2]);
        var clock = Stopwatch.StartNew();
        while (session.Frame == null)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) return 1;
            session.Pump();
            Thread.Sleep(10);
        }
        Console.WriteLine($"browser {engine.BrowserProcessId}");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
