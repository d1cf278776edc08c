using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;
using vardelle;

namespace Vardelle.App.Tests.AppCore;

/// <summary>The age gate's number fields from the keyboard and the wheel.</summary>
public class AgeGateKeyboardTests(LiveServer server) : IClassFixture<LiveServer>
{
    private const string AgeHeader = "When Is Your Birthday?";
    private const string TermsHeader = "Terms and Privacy";

    private static AppHarness Start(LiveServer server)
    {
        var app = new AppHarness(server);
        app.StepUntil(() => app.Shows(AgeHeader), "the age gate");
        return app;
    }

    private static Vector2 Middle(AppHarness app, string name)
    {
        var b = app.Find(name)!.Rect.WorldBounds;
        return new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
    }

    [Fact]
    public void Up_and_down_keys_and_the_wheel_step_a_field_as_its_buttons_do()
    {
        using var app = Start(server);
        var date = app.Find("Date")!.GetComponent<DateSelector>()!;
        var year = date.yearSelector!;

        // What was typed counts first, then the key steps it; the box keeps the keyboard.
        app.TypeInto("YearBox", "2000");
        app.Host.Key(Key.Up);
        app.Step();
        Assert.Equal((2001, "2001", true), (year.CurrentNumber, year.numberDisplay!.Text, year.numberDisplay.IsFocused));
        app.Host.Key(Key.Down);
        app.Host.Key(Key.Down);
        app.Step();
        Assert.Equal(1999, year.CurrentNumber);

        app.TypeInto("MonthBox", "6");
        app.Tap("DayBox");
        var month = date.monthSelector!;
        Assert.Equal(6, month.CurrentNumber);
        var over = Middle(app, "MonthBox");
        var steps = new (float Notches, int Expected)[] { (2, 8), (-1, 7), (0.5f, 7), (0.5f, 8), (-12, 1) };
        foreach (var (notches, expected) in steps)
        {
            app.Host.Wheel(over, notches);
            app.Step();
            Assert.Equal(expected, month.CurrentNumber);
        }
        Assert.Equal("1", month.numberDisplay!.Text);
        Assert.Equal(1999, year.CurrentNumber); // the wheel moves only the field under it
    }

    [Fact]
    public void Enter_goes_from_field_to_field_and_in_the_last_presses_continue()
    {
        using var app = Start(server);
        var year = app.Find("Date")!.GetComponent<DateSelector>()!.yearSelector!;
        app.TypeInto("YearBox", "1990");
        app.Tap("DayBox");

        // All typed within one frame: each Enter moves on before the next text arrives.
        foreach (var value in new[] { "1", "3", "1800" })
        {
            app.Host.Key(Key.A, KeyModifiers.Control);
            app.Host.Type(value);
            app.Host.Key(Key.Enter);
        }
        app.Step();
        // 1800 is below the range: shown as 1900 and refused for a few frames, with the keyboard still in the year.
        Assert.True(app.Shows(AgeHeader));
        Assert.Equal(("1900", true), (year.numberDisplay!.Text, year.numberDisplay.IsFocused));
        Assert.False(app.Get<UserManager>().HasUserSetAge);

        app.Step(6);
        app.Host.Key(Key.Enter);
        app.Step();
        Assert.False(app.Shows(AgeHeader));
        Assert.Equal(new[] { 1900, 3, 1 },
            new[] { app.Settings.GetInt(SettingsKeys.BirthdayYear), app.Settings.GetInt(SettingsKeys.BirthdayMonth), app.Settings.GetInt(SettingsKeys.BirthdayDay) });
        app.Step();
        Assert.True(app.Shows(TermsHeader));
    }
}
