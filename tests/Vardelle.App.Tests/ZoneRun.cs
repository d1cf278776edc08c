using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Vardelle.App.Tests;

/// <summary>
/// Runs tests of this assembly again in a child test run whose process has another local time zone,
/// since a process cannot change its own zone without changing it for every test beside it.
/// </summary>
public static partial class ZoneRun
{
    /// <summary>Set in the child to the zone it was started in.</summary>
    public const string Variable = "VARDELLE_TEST_ZONE";

    /// <summary>In a child run, fails unless the zone asked for is the process's local zone.</summary>
    public static void AssertZoneApplied()
    {
        var zone = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrEmpty(zone)) Assert.Equal(zone, TimeZoneInfo.Local.Id);
    }

    /// <summary>Runs the tests whose full names contain one of the parts, with TZ set; fails unless all pass.</summary>
    public static void Run(string zone, int expectedTests, params string[] nameParts)
    {
        var assembly = typeof(ZoneRun).Assembly.Location;
        var filter = string.Join("|", nameParts.Select(p => "FullyQualifiedName~" + p));
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var work = Directory.CreateTempSubdirectory("vardelle-zone-run-");
        try
        {
            var start = new ProcessStartInfo(dotnet)
            {
                WorkingDirectory = work.FullName,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "test", assembly, "--filter", filter }) start.ArgumentList.Add(a);
            start.Environment["TZ"] = zone;
            start.Environment[Variable] = zone;
            using var child = Process.Start(start)!;
            var errors = child.StandardError.ReadToEndAsync();
            var output = child.StandardOutput.ReadToEnd();
            if (!child.WaitForExit(TimeSpan.FromMinutes(3)))
            {
                child.Kill(entireProcessTree: true);
                Assert.Fail($"The run under {zone} did not end.\n{output}");
            }
            var all = output + errors.Result;
            Assert.True(child.ExitCode == 0, $"The run under {zone} failed:\n{all}");
            var passed = Passed().Match(all);
            Assert.True(passed.Success && int.Parse(passed.Groups[1].Value) == expectedTests,
                $"Expected {expectedTests} tests to pass under {zone}:\n{all}");
        }
        finally
        {
            try { work.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    [GeneratedRegex(@"Passed:\s+(\d+)")]
    private static partial Regex Passed();
}
