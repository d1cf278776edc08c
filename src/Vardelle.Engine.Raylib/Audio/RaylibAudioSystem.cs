using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vardelle.Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device. Clips are streamed: a thread of ours refills each playing
/// stream's small buffers, so the sound does not depend on the frame rate. Without a device every
/// player still opens its clip with the decoder and follows real time, silently.
/// </summary>
public sealed class RaylibAudioSystem : IAudioSystem, IDisposable
{
    /// <summary>Frames of one of the stream's two buffers: about 90 ms at 44.1 kHz, enough to ride over a busy moment.</summary>
    internal const int StreamBufferFrames = 4096;
    private static readonly TimeSpan PumpPeriod = TimeSpan.FromMilliseconds(15);
    private static int toldNoDevice;

    /// <summary>Every call into raylib's audio goes through this lock: the pump thread and the frame loop share the streams.</summary>
    internal readonly object Gate = new();
    private readonly List<RaylibAudioPlayer> players = new();
    private readonly Func<double> clock;
    private readonly Thread? pump;
    private volatile bool closing;

    private RaylibAudioSystem(bool device, Func<double> clock)
    {
        HasDevice = device;
        this.clock = clock;
        if (!device) return;
        pump = new Thread(Pump) { IsBackground = true, Name = "Audio streams" };
        pump.Start();
    }

    /// <summary>Opens the default sound device; without one the system is silent and says so once in the log.</summary>
    public static RaylibAudioSystem Open()
    {
        RaylibLog.Install();
        AlsaQuiet.Install();
        RL.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        // A missing device is told once, below, in our words; raylib's own warning would repeat it.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        try { RL.InitAudioDevice(); }
        finally { RL.SetTraceLogLevel(TraceLogLevel.Warning); }
        bool device = RL.IsAudioDeviceReady();
        if (!device && Interlocked.Exchange(ref toldNoDevice, 1) == 0)
            Log.Info("No sound device: music plays silently, its position following real time.");
        else if (device)
            Log.Info("Sound device open.");
        var realTime = Stopwatch.StartNew();
        return new RaylibAudioSystem(device, () => realTime.Elapsed.TotalSeconds);
    }

    /// <summary>A system that never opens a device, on the given clock: for machines known to have no sound.</summary>
    public static RaylibAudioSystem Silent(Func<double> clock)
    {
        RaylibLog.Install();
        return new RaylibAudioSystem(false, clock);
    }

    public bool HasDevice { get; }

    public AudioClip LoadClip(string name, string path) => AudioFileInfo.Read(name, path);

    public IAudioPlayer CreatePlayer()
    {
        ObjectDisposedException.ThrowIf(closing, this);
        if (!HasDevice) return new SilentAudioPlayer(this, new ClockAudioPlayer(clock));
        var player = new RaylibAudioPlayer(this);
        lock (Gate) players.Add(player);
        return player;
    }

    internal void Forget(RaylibAudioPlayer player)
    {
        lock (Gate) players.Remove(player);
    }

    /// <summary>
    /// Opens a clip with raylib's decoder. Without a device raylib complains that it cannot make the
    /// stream's buffer, which is expected here, so its warnings are held back for the call.
    /// </summary>
    internal Music? OpenMusic(AudioClip clip)
    {
        Music music;
        lock (Gate)
        {
            if (!HasDevice) RL.SetTraceLogLevel(TraceLogLevel.Error);
            try { music = RL.LoadMusicStream(clip.Path); }
            finally { if (!HasDevice) RL.SetTraceLogLevel(TraceLogLevel.Warning); }
            if (!RL.IsMusicValid(music))
            {
                Log.Error($"The sound {clip.Name} ({clip.Path}) could not be decoded; it stays silent.");
                return null;
            }
            // raylib's seek writes through the stream's buffer unchecked: a device player never keeps music without one.
            if (HasDevice && music.Stream.Buffer == IntPtr.Zero)
            {
                RL.UnloadMusicStream(music);
                Log.Error($"The sound {clip.Name} got no stream on the sound device; it stays silent.");
                return null;
            }
            music.Looping = false;
        }
        if (music.FrameCount != clip.Samples)
            Log.Warning($"The sound {clip.Name} decodes to {music.FrameCount} samples, its header says {clip.Samples}.");
        return music;
    }

    internal void CloseMusic(Music music)
    {
        lock (Gate) RL.UnloadMusicStream(music);
    }

    /// <summary>Tells the pump a stream may have started; called with the lock held.</summary>
    internal void Wake() => Monitor.PulseAll(Gate);

    private void Pump()
    {
        while (!closing)
        {
            lock (Gate)
            {
                // Nothing playing, nothing to refill: sleep until a player starts, not on a timer.
                while (!closing && !players.Any(p => p.Streaming)) Monitor.Wait(Gate);
                foreach (var player in players) player.Refill();
            }
            Thread.Sleep(PumpPeriod);
        }
    }

    public void Dispose()
    {
        if (closing) return;
        lock (Gate)
        {
            closing = true;
            Wake();
        }
        pump?.Join();
        lock (Gate)
        {
            foreach (var player in players.ToArray()) player.Dispose();
            players.Clear();
            if (HasDevice) RL.CloseAudioDevice();
        }
    }
}
