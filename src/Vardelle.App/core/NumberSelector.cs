using System.Globalization;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// An integer entry: an editable box with increment and decrement buttons, always kept within its
/// range. An entry that was out of range or unreadable is corrected at once but refused for five
/// frames, so a press right after typing it does not go through with a value the user never saw.
/// The Up and Down keys in its box and the wheel over it work as its increment and decrement buttons.
/// </summary>
public class NumberSelector : Component, IWheelHandler
{
    public delegate void OnNumberChangedHandler(int value);

    public int startNumber;
    public int minNumber;
    public int maxNumber = 100;
    public int currentNumber;
    public TextBox? numberDisplay;
    public long failedFrame;

    public event OnNumberChangedHandler? OnNumberChanged;

    // Wheel movement short of a whole notch (touchpads scroll in fractions).
    private float wheelRest;

    public int MinNumber
    {
        get => minNumber;
        set
        {
            // An equal minimum and maximum is still a range: the 1st of the month caps the day at 1.
            if (value <= maxNumber) minNumber = value;
            UpdateDisplay();
        }
    }

    public int MaxNumber
    {
        get => maxNumber;
        set
        {
            if (value >= minNumber) maxNumber = value;
            UpdateDisplay();
        }
    }

    public int CurrentNumber
    {
        get => currentNumber;
        set
        {
            currentNumber = value;
            UpdateDisplay();
        }
    }

    protected override void OnCreated()
    {
        currentNumber = startNumber;
        UpdateDisplay();
        numberDisplay?.OnEndEdit.AddListener(_ =>
        {
            ParseInput();
            UpdateDisplay();
        });
        numberDisplay?.OnUnusedKey.AddListener(press =>
        {
            if (press.Key == Key.Up) StepBy(1);
            else if (press.Key == Key.Down) StepBy(-1);
        });
    }

    public void OnWheel(PointerEvent e)
    {
        float y = e.ScrollDelta.Y;
        if (y == 0) return;
        if (Math.Sign(y) != Math.Sign(wheelRest)) wheelRest = 0;
        wheelRest += y;
        int steps = (int)wheelRest;
        wheelRest -= steps;
        if (steps != 0) StepBy(steps);
    }

    /// <summary>What its buttons do, from a key or the wheel: what was typed counts first, as when a button takes the focus.</summary>
    private void StepBy(int steps)
    {
        ParseInput();
        for (int i = 0; i < Math.Abs(steps); i++)
        {
            if (steps > 0) Increment();
            else Decrement();
        }
        if (numberDisplay is { IsFocused: true } box) box.CaretPosition = box.Text.Length;
    }

    public bool Validate()
    {
        ParseInput();
        UpdateDisplay();
        return failedFrame < World.Time.FrameCount;
    }

    public void Increment()
    {
        currentNumber++;
        UpdateDisplay();
    }

    public void Decrement()
    {
        currentNumber--;
        UpdateDisplay();
    }

    private void UpdateDisplay()
    {
        currentNumber = Math.Clamp(currentNumber, minNumber, Math.Max(minNumber, maxNumber));
        numberDisplay?.SetTextWithoutNotify(currentNumber.ToString(CultureInfo.InvariantCulture));
        OnNumberChanged?.Invoke(currentNumber);
    }

    private void ParseInput()
    {
        if (numberDisplay == null) return;
        int parsed;
        if (int.TryParse(numberDisplay.Text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            parsed = value;
            currentNumber = value;
            UpdateDisplay();
        }
        else
        {
            parsed = minNumber - 10;
        }
        if (parsed < minNumber || parsed > maxNumber) failedFrame = World.Time.FrameCount + 5;
    }
}
