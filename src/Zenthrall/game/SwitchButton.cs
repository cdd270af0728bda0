using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>The small button that flips the keypad between the computer and phone layouts.</summary>
public sealed class SwitchButton : Behaviour
{
    public Keypad keypad;

    public void OnClickButton() => keypad?.OnChangeKeyboardLayout();
}
