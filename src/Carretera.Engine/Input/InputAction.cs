namespace Carretera.Engine;

/// <summary>What the player does with keys and pad buttons; each action has its own bindings (see <see cref="InputBindings"/>).</summary>
public enum InputAction
{
    // Driving, read by the car and the driving screens.
    Accelerate, Brake, SteerLeft, SteerRight, Handbrake, LookBack, Pause, Help, NextSong, NextStation, Sound, NextCar, Straighten,
    // Menus, read by the event system.
    MenuUp, MenuDown, MenuLeft, MenuRight, NextControl, Submit, Cancel,
}
