using System.Collections;
using System.Globalization;
using Vardelle.Engine;

namespace vardelle;

/// <summary>Saves one picture as a PNG into the user's pictures folder; made for one save.</summary>
public sealed class NativeImageSaver
{
    public const string FileNameFormat = "VardelleHorses_{0}.png";
    public const string TimeFormat = "yyyyMMdd_HHmmss";

    // errno values of a full disk and of an exhausted quota (Linux), and Windows' own for both.
    private const int NoSpace = 28, QuotaExceeded = 122;
    private const int WinDiskFull = unchecked((int)0x80070070), WinHandleDiskFull = unchecked((int)0x80070027);

    public enum Result
    {
        Failed = 0,
        Success = 1,
        OutOfDiskSpace = 2,
        NotAllowed = 3,
    }

    /// <summary>The outcome of the last <see cref="ToLibrary"/>; Failed before any save.</summary>
    public Result SaveResult { get; private set; } = Result.Failed;

    /// <summary>The file the last successful save wrote.</summary>
    public string? SavedPath { get; private set; }

    /// <summary>The local wall clock that names the file.</summary>
    internal Func<DateTime> LocalNow { get; init; } = () => DateTime.Now;

    public static string FileNameFor(DateTime localTime) =>
        string.Format(CultureInfo.InvariantCulture, FileNameFormat, localTime.ToString(TimeFormat, CultureInfo.InvariantCulture));

    /// <summary>Saves within its first step, so a caller that waits for it goes on in the same frame.</summary>
    public IEnumerator ToLibrary(Picture? image)
    {
        SaveResult = Save(image);
        yield break;
    }

    private Result Save(Picture? image)
    {
        SavedPath = null;
        if (image == null) return Result.Failed;
        byte[] png;
        try { png = image.EncodePng(); }
        catch (InvalidOperationException e)
        {
            Log.Error($"The picture could not be saved: {e.Message}");
            return Result.Failed;
        }
        var folder = PlatformServices.PicturesFolder;
        if (string.IsNullOrEmpty(folder))
        {
            Log.Error("The picture could not be saved: there is no pictures folder.");
            return Result.Failed;
        }
        var path = Path.Combine(folder, FileNameFor(LocalNow()));
        try
        {
            // Same second, same name: the later picture replaces the earlier.
            PngFile.WriteBytes(png, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            var result = ResultOf(e);
            Log.Error($"The picture could not be saved to {path} ({result}): {e.Message}");
            return result;
        }
        SavedPath = path;
        Log.Info($"Picture saved to {path}.");
        return Result.Success;
    }

    internal static Result ResultOf(Exception e) => e switch
    {
        UnauthorizedAccessException => Result.NotAllowed,
        IOException { HResult: NoSpace or QuotaExceeded or WinDiskFull or WinHandleDiskFull } => Result.OutOfDiskSpace,
        _ => Result.Failed,
    };
}
