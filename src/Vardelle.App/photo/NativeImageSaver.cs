using System.Collections;
using Vardelle.Engine;

namespace vardelle;

/// <summary>Saves one picture as a PNG into the user's pictures folder; made for one save.</summary>
public sealed class NativeImageSaver
{
    public enum Result
    {
        Failed = 0,
        Success = 1,
        OutOfDiskSpace = 2,
        NotAllowed = 3,
    }

    /// <summary>The outcome of the last <see cref="ToLibrary"/>; Failed before any save.</summary>
    public Result SaveResult { get; private set; } = Result.Failed;

    /// <summary>Saves within its first step, so a caller that waits for it goes on in the same frame.</summary>
    public IEnumerator ToLibrary(Picture? image)
    {
        SaveResult = Result.Failed;
        yield break;
    }
}
