/*
 * Checks how the desktop device identifier is found: from the first usable file in a list, from
 * the text that ioreg prints, and from the machine running the test. The first two use made-up
 * input, so they give the same result on every platform.
 */
using Vardelle.Platform.Desktop;

namespace Vardelle.Platform.Desktop.Tests;

public class DesktopDeviceIdSourceTests
{
    [Fact]
    public void ReadsTheFirstNonEmptyIdFile()
    {
        var dir = Directory.CreateTempSubdirectory("vardelle-id-");
        try
        {
            var empty = Path.Combine(dir.FullName, "empty");
            var real = Path.Combine(dir.FullName, "machine-id");
            File.WriteAllText(empty, "\n");
            File.WriteAllText(real, "0123abcd\n");
            // The missing path is skipped without an exception, the file holding only a line break
            // counts as empty, and the line break after the real value is trimmed.
            Assert.Equal("0123abcd", DesktopDeviceIdSource.ReadFirstFile([Path.Combine(dir.FullName, "missing"), empty, real]));
            Assert.Null(DesktopDeviceIdSource.ReadFirstFile([empty]));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void FindsThePlatformUuidInIoregOutput()
    {
        const string output = "+-o J314sAP  <class IOPlatformExpertDevice>\n    {\n      \"IOPlatformSerialNumber\" = \"X\"\n      \"IOPlatformUUID\" = \"5E2B-11AA\"\n    }";
        // The serial number comes first in the same quoted form, so the parser has to match the
        // key and return the value without its quotes.
        Assert.Equal("5E2B-11AA", DesktopDeviceIdSource.ParseIoregUuid(output));
        Assert.Null(DesktopDeviceIdSource.ParseIoregUuid("nothing here"));
    }

    [Fact]
    public void ThisMachineHasAStableIdentifier()
    {
        var source = new DesktopDeviceIdSource();
        var first = source.ReadDeviceId();
        if (first == null) return; // a container without machine-id: the app falls back to a random one
        Assert.Equal(first, source.ReadDeviceId());
    }
}
