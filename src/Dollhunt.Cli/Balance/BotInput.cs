using System.Globalization;
using System.Text;
using Dollhunt.Cli.Sim;
using Dollhunt.Engine.Core;

namespace Dollhunt.Cli.Balance;

/// <summary>
/// A bot's hands: it deflects the stick and clicks controls through the engine's input state and the level's own
/// buttons, as the window and <c>sim --input</c> do, and writes each change down as a line of an input script.
/// </summary>
/// <remarks>
/// The stick is kept to three decimals, so the script's numbers are the values played. Each line's time is a few
/// milliseconds before the frame it was played in (after the frame before it): <see cref="SimRunner"/> plays a line
/// before the first frame that starts at or after its time, which is that same frame.
/// </remarks>
public sealed class BotInput
{
    private const double Lead = 0.005;
    private readonly GameHost _host;
    private readonly IControlLocator _controls;
    private readonly StringBuilder _script = new();
    private float _h, _v;

    public BotInput(GameHost host, IControlLocator? controls = null)
    {
        _host = host;
        _controls = controls ?? new ButtonControlLocator();
    }

    /// <summary>The input script of everything done so far.</summary>
    public string Script => _script.ToString();

    public bool StickHeld => _h != 0f || _v != 0f;

    /// <summary>Holds the stick at (<paramref name="h"/>, <paramref name="v"/>), each clamped to [-1, 1]; (0, 0) lets go.</summary>
    public void Stick(float h, float v)
    {
        h = Quantise(h);
        v = Quantise(v);
        if (h == _h && v == _v) return;
        _h = h;
        _v = v;
        _host.Input.SetStick(h, v);
        Write(FormattableString.Invariant($"stick {h:0.###} {v:0.###}"));
    }

    /// <summary>Holds the stick along the flat world direction (x, z), as the monster side reads it.</summary>
    public void StickToward(float x, float z)
    {
        float length = MathF.Sqrt(x * x + z * z);
        if (length < 1e-6f) Stick(0f, 0f);
        else Stick(x / length, z / length);
    }

    public void LetGo() => Stick(0f, 0f);

    /// <summary>Clicks the active control bound to <paramref name="operation"/>; false when none is showing.</summary>
    public bool Invoke(string operation)
    {
        Scene? scene = _host.ActiveScene;
        if (scene == null) return false;
        Action? click = _controls.Find(scene, operation, out _);
        if (click == null) return false;
        click();
        Write("invoke " + operation);
        return true;
    }

    private void Write(string action)
    {
        double at = System.Math.Max(0, _host.Time.Time - Lead);
        _script.Append(at.ToString("0.000", CultureInfo.InvariantCulture)).Append(' ').AppendLine(action);
    }

    private static float Quantise(float f) => MathF.Round(System.Math.Clamp(f, -1f, 1f) * 1000f) / 1000f;
}
