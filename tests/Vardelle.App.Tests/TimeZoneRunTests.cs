namespace Vardelle.App.Tests;

/// <summary>The tests of stored and shown times, run again by a process far east and one far west of UTC.</summary>
public class TimeZoneRunTests
{
    [Theory]
    [InlineData("Asia/Tokyo")]
    [InlineData("America/Los_Angeles")]
    public void Stored_and_shown_times_hold_in_a_zone_far_from_UTC(string zone) =>
        ZoneRun.Run(zone, expectedTests: 4,
            "Web.InterstitialTests.The_next_show_time_is_stored_in_UTC",
            "Mail.MailScreenTextTests.Mailbox_and_message_show_their_title");
}
