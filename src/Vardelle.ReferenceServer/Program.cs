/*
 * Turns the command line into server options, starts the reference server with them and keeps the
 * process alive until the server shuts down. Arguments are read left to right into one options
 * object, so a repeated option keeps its last value. The receipt key is settled after that, before
 * any port is opened: either a readable key was given or the development key was accepted by name.
 * The exit code is 0 after help or a normal shutdown and 2 for an unknown option or a receipt key
 * that is missing or unusable.
 */
using System.Globalization;

namespace Vardelle.ReferenceServer;

// Standalone: dotnet run --project src/Vardelle.ReferenceServer -- --urls http://127.0.0.1:5080 --data-dir DIR
internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        var options = new ReferenceServerOptions { Url = "http://127.0.0.1:5080", MinimumLogLevel = LogLevel.Information };
        var trustDevelopmentKey = false;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index, so the value is not read again as an option: for "--urls
            // X" at index 0 it returns index 1 and the loop goes on at 2. If nothing follows, the
            // index stays put and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                // Only the first address of a semicolon-separated list is used.
                case "--urls": options.Url = Next().Split(';')[0]; break;
                case "--data-dir": options.DataDirectory = Next(); break;
                case "--demo-password": options.DemoPassword = Next(); break;
                case "--admin": options.EnableAdmin = true; break;
                case "--allow-remote": options.AllowRemote = true; break;
                case "--filter-words": options.FilterWords = Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
                case "--receipt-public-key": options.ReceiptPublicKeyPem = ReadKey(Next()); break;
                case "--trust-development-receipt-key": trustDevelopmentKey = true; break;
                // Invariant culture, so "1.5" is one and a half whatever the machine's locale.
                case "--coins-multiplier": options.CoinsMultiplier = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--public-base-url": options.PublicBaseUrl = Next(); break;
                case "--max-sessions": options.MaxSessionsPerAccount = Count(Next()); break;
                case "--sign-ins-per-minute": options.SignInsPerAddressPerMinute = Count(Next()); break;
                case "--sign-in-failures-per-minute": options.SignInFailuresPerAccountAndAddressPerMinute = Count(Next()); break;
                case "--mails-per-minute": options.MailsPerCharacterPerMinute = Count(Next()); break;
                case "--analytics-events-per-minute": options.AnalyticsEventsPerInstallationPerMinute = Count(Next()); break;
                case "--analytics-address-events-per-minute": options.AnalyticsEventsPerAddressPerMinute = Count(Next()); break;
                case "--analytics-posts-per-minute": options.AnalyticsRequestsPerAddressPerMinute = Count(Next()); break;
                case "--analytics-events-per-post": options.AnalyticsEventsPerRequest = Count(Next()); break;
                case "--help" or "-h":
                    Console.WriteLine("Options: --urls URL --data-dir DIR --demo-password PW --admin --allow-remote --filter-words a,b --receipt-public-key PEMFILE --trust-development-receipt-key --coins-multiplier X --public-base-url URL");
                    Console.WriteLine("Limits (0 = none): --max-sessions N --sign-ins-per-minute N --sign-in-failures-per-minute N --mails-per-minute N --analytics-events-per-minute N --analytics-address-events-per-minute N --analytics-posts-per-minute N --analytics-events-per-post N");
                    return 0;
                default:
                    Console.Error.WriteLine($"Unknown option {args[i]}; see --help.");
                    return 2;
            }
        }

        // ReadKey has already printed the reason. Empty is kept apart from null, which the next
        // check treats as no key given, so a bad file is not covered by
        // --trust-development-receipt-key.
        if (options.ReceiptPublicKeyPem == "")
            return 2;
        // The development private key ships with the app, so a server that trusted it unasked would let anyone mint coins.
        if (options.ReceiptPublicKeyPem is null && !trustDevelopmentKey)
        {
            Console.Error.WriteLine("A standalone server needs the public key of its receipts: --receipt-public-key PEMFILE. " +
                                    "To accept receipts signed with the development key that ships with the app, start it with --trust-development-receipt-key.");
            return 2;
        }

        // Returns once requests are answered, or throws after disposing the half-started host. The
        // printed address comes from the bound socket, so port 0 in --urls shows the port really
        // taken. Leaving Main disposes the host, which also ends its maintenance and closes the
        // database.
        await using var host = await ReferenceServerHost.StartAsync(options);
        Console.WriteLine($"Vardelle reference server on {host.BaseAddress} (data in {host.DataDirectory})");
        Console.WriteLine($"  backend {host.BackendBase}  news {host.NewsBase}  web {host.WebBase}");
        await host.WaitForShutdownAsync();
        return 0;
    }

    /// <summary>
    /// NumberStyles.None takes digits only: "0" and "20" pass, while "-1", "+5", " 5" and anything
    /// above 2147483647 throw.
    /// </summary>
    private static int Count(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException($"Not a whole number of 0 or more: {text}");

    // The key is checked here so that a missing or wrong file is one line at start, not a failure later; "" when it is not usable.
    private static string ReadKey(string path)
    {
        try
        {
            var pem = File.ReadAllText(path);
            // Built only to see whether the constructor accepts the PEM text; the host makes its
            // own verifier from the returned string.
            _ = new Shop.ReceiptVerifier(pem);
            return pem;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            Console.Error.WriteLine($"The receipt key {path} cannot be used: {e.Message}");
            return "";
        }
    }
}
