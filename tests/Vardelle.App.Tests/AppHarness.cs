using System.Diagnostics;
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests;

/// <summary>A device identifier fixed by the test.</summary>
public sealed class InMemoryDeviceIdSource(string? id) : IDeviceIdSource
{
    public string? ReadDeviceId() => id;
}

/// <summary>
/// The real app in a headless host: its own data folder, a fresh registry, the app's scenes, and a
/// start scene. Create one per test, inside the test method (the running world is per flow of control).
/// </summary>
public sealed class AppHarness : IDisposable
{
    public const string DeviceId = "harness-device";

    public AppHarness(string? startScene = SceneNames.Main, IDeviceIdSource? deviceId = null)
    {
        ResetProcessState();
        PlatformServices.DeviceId = deviceId ?? new InMemoryDeviceIdSource(DeviceId);
        DataDir = Path.Combine(Path.GetTempPath(), "vardelle-app-tests-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(dataDir: DataDir);
        AppScenes.Register(World);
        if (startScene != null) World.LoadSceneNow(startScene);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public string DataDir { get; }

    public T Get<T>() where T : class =>
        DependencyManager.Instance.Get<T>() ?? throw new InvalidOperationException(typeof(T).Name + " is not registered.");

    public APIManager Api => Get<APIManager>();
    public Core Core => Get<Core>();

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps frames (letting real time pass for loopback I/O) until the condition holds; fails the test otherwise.</summary>
    public void StepUntil(Func<bool> condition, double realTimeoutSeconds = 15, string? what = null)
    {
        if (!Host.RunUntilInRealTime(condition, realTimeoutSeconds))
            throw new Xunit.Sdk.XunitException("Condition not reached in time" + (what != null ? ": " + what : "."));
    }

    /// <summary>Steps frames until a routine (a request, a load) has finished, callbacks included.</summary>
    public void StepUntil(RoutineHandle handle, double realTimeoutSeconds = 15) =>
        StepUntil(() => handle.IsDone, realTimeoutSeconds, "routine finished");

    /// <summary>Steps frames for a stretch of real time, for checking that nothing more happens.</summary>
    public void StepForRealSeconds(double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            Host.Step();
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetProcessState();
        PlatformServices.DeviceId = null;
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }

    private static void ResetProcessState()
    {
        DependencyManager.Reset();
        Core.Reset();
    }
}

public static class RealTimeWaits
{
    /// <summary>How far the headless clock may run ahead of real time while a test waits.</summary>
    public const double MaxLeadSeconds = 5;

    /// <summary>
    /// Steps frames until the condition holds, as <see cref="HeadlessHost.RunUntil"/> does, but never lets the
    /// frame clock get more than <see cref="MaxLeadSeconds"/> ahead of real time during the wait. A frame a
    /// millisecond would otherwise pass a request's 10-second deadline in well under a second of real time,
    /// which a busy machine's loopback server can take to answer.
    /// </summary>
    public static bool RunUntilInRealTime(this HeadlessHost host, Func<bool> condition, double realTimeoutSeconds)
    {
        var real = Stopwatch.StartNew();
        var clockAtStart = host.World.Time.RealtimeSinceStartup;
        while (!condition())
        {
            if (real.Elapsed.TotalSeconds > realTimeoutSeconds) return false;
            var lead = host.World.Time.RealtimeSinceStartup - clockAtStart - real.Elapsed.TotalSeconds;
            if (lead < MaxLeadSeconds) host.Step();
            Thread.Sleep(1);
        }
        return true;
    }
}
