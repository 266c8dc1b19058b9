using Ringbreak.Desktop;
using Ringbreak.Engine.Input;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>The modifiers each key press goes with, read from the X server's presses and releases in order.</summary>
public sealed class KeyPressModifiersTests
{
    // X key codes of a common layout: left and right Control, left Shift, and 1 (in the scripts also a = 38, c = 54,
    // BackSpace = 22).
    private const int ControlL = 37, ControlR = 105, ShiftL = 50, One = 10;

    /// <summary>
    /// A script of presses ("+code") and releases ("-code"), and the modifiers of each press in turn: Control goes with
    /// the letter pressed while it is down and with nothing after its release, even when all of it falls in one frame.
    /// </summary>
    [Theory]
    [InlineData("+37 +38 -38 -37 +22 +10", "None Control None None")]
    [InlineData("+37 +38 -38 +54 -54 -37 +38", "None Control Control None")]
    [InlineData("+50 +37 +38 -38 -37 +38 -50", "None Shift Shift,Control Shift")]
    [InlineData("+37 +105 -37 +38 -105 +38", "None Control Control None")]
    [InlineData("-37 +38", "None")]
    public void Each_press_goes_with_the_modifiers_held_when_it_was_made(string script, string expected)
    {
        var keys = NewKeys();
        foreach (var step in script.Split(' '))
        {
            var code = int.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture);
            if (step[0] == '+') keys.Press(code);
            else keys.Release(code);
        }
        var modifiers = Enumerable.Range(1, (int)keys.Presses).Select(press => keys.At(press)!.Value.ToString().Replace(" ", "", StringComparison.Ordinal));
        Assert.Equal(expected, string.Join(' ', modifiers));
    }

    [Fact]
    public void Only_the_last_presses_are_kept()
    {
        var keys = NewKeys();
        keys.Press(ControlL);
        for (var i = 0; i < 100; i++) keys.Press(One);
        Assert.Null(keys.At(0));
        Assert.Null(keys.At(1));
        Assert.Null(keys.At(102));
        Assert.Equal(KeyModifiers.Control, keys.At(101));
        Assert.Equal(KeyModifiers.Control, keys.At(38));
        Assert.Null(keys.At(37));
    }

    private static KeyPressModifiers NewKeys()
    {
        var modifierOfKey = new KeyModifiers[256];
        modifierOfKey[ControlL] = modifierOfKey[ControlR] = KeyModifiers.Control;
        modifierOfKey[ShiftL] = KeyModifiers.Shift;
        return new KeyPressModifiers(modifierOfKey);
    }
}
