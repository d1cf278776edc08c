namespace Vardelle.Engine.Tests.Diagnostics;

public class LogCaptureTests
{
    [Fact]
    public async Task A_capture_keeps_the_lines_of_its_own_flow_and_the_unclaimed_ones_not_another_captures()
    {
        using var started = new Barrier(2);
        Task<string[]> Side(string name) => Task.Run(() =>
        {
            using var log = Log.Capture();
            started.SignalAndWait();
            Log.Error(name);
            // A thread started here belongs to this flow too.
            var child = new Thread(() => Log.Error(name + " child"));
            child.Start();
            child.Join();
            started.SignalAndWait();
            return log.Lines(LogLevel.Error).Where(l => !l.StartsWith("nobody", StringComparison.Ordinal)).ToArray();
        });

        var a = Side("a");
        var b = Side("b");
        Assert.Equal(["a", "a child"], await a);
        Assert.Equal(["b", "b child"], await b);

        // A line written where no capture is open reaches every open capture, nested ones included.
        using var outer = Log.Capture();
        using var inner = Log.Capture();
        var loose = new Thread(() => Log.Error("nobody's"));
        using (ExecutionContext.SuppressFlow()) loose.Start();
        loose.Join();
        Log.Error("mine");
        Assert.Equal(["nobody's", "mine"], outer.Lines(LogLevel.Error));
        Assert.Equal(["nobody's", "mine"], inner.Lines(LogLevel.Error));

        // Unless an app runs there: a line of another app's world, side by side, is that app's alone.
        var otherApp = new Thread(() =>
        {
            using var world = new World();
            Log.Error("the other app's");
        });
        using (ExecutionContext.SuppressFlow()) otherApp.Start();
        otherApp.Join();
        Assert.DoesNotContain("the other app's", outer.Lines(LogLevel.Error));
    }
}
