namespace Dollhunt.Cli.Sim;

/// <summary>What one line of an input script does.</summary>
public enum InputVerb
{
    /// <summary><c>press X Y</c>: the pointer moves to (X, Y) and the primary button goes down.</summary>
    Press,
    /// <summary><c>move X Y</c>: the pointer moves (a drag while pressed).</summary>
    Move,
    /// <summary><c>release</c>: the primary button goes up.</summary>
    Release,
    /// <summary><c>secondary</c>: the secondary button goes down (and up one frame later).</summary>
    Secondary,
    /// <summary><c>stick H V</c>: keyboard or gamepad deflects the joystick axes until the next <c>stick</c>.</summary>
    Stick,
    /// <summary><c>look X Y</c>: the view turns by X, Y pointer pixels each frame (a gamepad's right stick) until the next <c>look</c>.</summary>
    Look,
    /// <summary><c>key NAME</c>: a key goes down ("space", "escape", "w").</summary>
    Key,
    /// <summary><c>invoke OPERATION</c>: clicks the active level's control bound to that operation.</summary>
    Invoke,
    /// <summary><c>call OBJECT-PATH COMPONENT OPERATION</c>: calls a public operation without arguments.</summary>
    Call,
}
