namespace Velmora.Screens;

/// <summary>Marks the button a panel's focus starts on: the way on ("Retry" after a loss, "Continue" after a win).</summary>
public class FirstFocus : Component { }
