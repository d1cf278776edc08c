using System.Diagnostics.CodeAnalysis;
using Vardelle.Engine;

namespace vardelle;

public static partial class PlatformServices
{
    /// <summary>
    /// Protected storage of the session token; the executable provides it. Unset, secrets are kept
    /// in memory for this run only, so a missing store never puts a token into a plain file.
    /// Setting null returns to that default.
    /// </summary>
    [AllowNull]
    public static ICredentialStore Credentials
    {
        get
        {
            var seams = Current;
            if (seams.Credentials == null)
            {
                Log.Warning("No protected credential store was provided; the session is kept for this run only.");
                seams.Credentials = new InMemoryCredentialStore();
            }
            return seams.Credentials;
        }
        set => Current.Credentials = value;
    }
}
