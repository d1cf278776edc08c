/*
 * Tests the files the sandbox store leaves in a folder: a signing key pair and a JSON list of open
 * purchases. Each test works in its own random folder and reopens the files through new objects or
 * reads them directly, so what it sees has come from disk. Between them the tests cover a race to
 * create the key, signing and verifying a receipt, and files that cannot be read.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Vardelle.Engine;
using Vardelle.Platform.Desktop.Store;

namespace Vardelle.Platform.Desktop.Tests.Store;

/// <summary>What the sandbox store keeps on disk: its key pair and its open purchases.</summary>
public sealed class SandboxStoreFilesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vardelle-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created is no error; any other failure to delete still shows.
        try { Directory.Delete(folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public async Task Stores_starting_together_on_one_folder_all_use_one_key_and_leave_no_temporary_file()
    {
        // A race: several rounds, each on a fresh folder, so that a lost one shows.
        for (var round = 0; round < 20; round++)
        {
            var dir = Path.Combine(folder, round.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using var start = new ManualResetEventSlim();
            // Select is lazy, so ToList is what queues the eight tasks; they then wait at the
            // event and are let go together.
            var opening = Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
            {
                start.Wait();
                return SandboxReceiptSigner.PublicKeyPemOf(dir);
            })).ToList();
            start.Set();
            var keys = await Task.WhenAll(opening);
            // Each task returns the public key it ended up with; a task that kept a key of its own
            // making would add a second value.
            Assert.Single(keys.Distinct());
            // Opening once more after the race must give the key the tasks were given, so the key
            // on disk is the one they used.
            Assert.Equal(keys[0], SandboxReceiptSigner.PublicKeyPemOf(dir));
            Assert.DoesNotContain(Directory.GetFiles(dir), f => f.Contains(AtomicFile.TempMarker, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_key_pair_is_made_once_with_a_private_file_only_its_owner_reads_and_signs_receipts_its_public_key_verifies()
    {
        string pem;
        string receipt;
        using (var signer = SandboxReceiptSigner.Open(folder))
        {
            pem = signer.PublicKeyPem;
            receipt = signer.Sign("lumoracoins_sack.friends", "t-1", DateTimeOffset.UnixEpoch);
        }
        // The signer is disposed by now, so this key comes from the folder and not from the
        // object.
        Assert.Equal(pem, SandboxReceiptSigner.PublicKeyPemOf(folder));
        Assert.Equal(pem, File.ReadAllText(Path.Combine(folder, SandboxReceiptSigner.PublicKeyFileName)));
        // Unix file modes cannot be read on Windows, where the call throws. Elsewhere the mode
        // must be exactly 0600.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, SandboxReceiptSigner.PrivateKeyFileName)));

        var fields = JsonSerializer.Deserialize<Dictionary<string, string>>(receipt)!;
        Assert.Equal("DesktopSandbox", fields["Store"]);
        Assert.Equal("t-1", fields["TransactionID"]);
        // The signature covers the decoded payload bytes, not their Base64 text, so the same bytes
        // are parsed and verified.
        var payload = Convert.FromBase64String(fields["Payload"]);
        Assert.Equal("lumoracoins_sack.friends", JsonDocument.Parse(payload).RootElement.GetProperty("productId").GetString());
        using var key = ECDsa.Create();
        key.ImportFromPem(pem);
        Assert.True(key.VerifyData(payload, Convert.FromBase64String(fields["Signature"]), HashAlgorithmName.SHA256));
    }

    [Fact]
    public void A_damaged_key_file_is_a_clear_error_and_is_left_in_place()
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, SandboxReceiptSigner.PrivateKeyFileName);
        File.WriteAllText(path, "not a key");
        var e = Assert.Throws<InvalidDataException>(() => SandboxReceiptSigner.Open(folder));
        // The message must name the file, so that whoever reads the error can find it.
        Assert.Contains(path, e.Message);
        // The damaged file is not replaced by a new key pair.
        Assert.Equal("not a key", File.ReadAllText(path));
    }

    [Fact]
    public void Open_purchases_outlive_the_object_that_wrote_them_and_an_unreadable_file_is_set_aside_not_lost()
    {
        var path = Path.Combine(folder, "open-transactions.json");
        // A new object for each step means that state passes through the file alone: a and b are
        // added, a is removed, b remains.
        new OpenTransactionFile(path).Add(new OpenTransaction("a", "p.friends", "{}", 1.99m, "EUR"));
        new OpenTransactionFile(path).Add(new OpenTransaction("b", "p.friends", "{}", 1.99m, "EUR"));
        new OpenTransactionFile(path).Remove("a");
        Assert.Equal(["b"], new OpenTransactionFile(path).Read().Select(t => t.TransactionId));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));

        File.WriteAllText(path, "{ broken");
        // Broken JSON reads as an empty list instead of throwing, and that read moves the file
        // aside.
        Assert.Empty(new OpenTransactionFile(path).Read());
        // The file set aside keeps its name with a suffix added, and its content stays as it was.
        var aside = Assert.Single(Directory.GetFiles(folder, "open-transactions.json.unreadable-*"));
        Assert.Equal("{ broken", File.ReadAllText(aside));
    }
}
