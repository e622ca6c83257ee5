using Dollhunt.Engine.Core;
using Dollhunt.Engine.Input;
using Dollhunt.Engine.UI;

namespace Dollhunt.Cli.Soak;

/// <summary>
/// Scripted play for a soak run, as a restless player: picks the run's side and starts, steers the joystick in a new
/// direction every few seconds (now and then letting go), presses and holds the pointer on the runner, clicks the
/// end panel's replay control, and keeps the run on its own level (a "next level" control or a round that never
/// ends brings it back).
/// </summary>
internal sealed class SoakBot
{
    private static readonly string[] Replay = ["ResetTheGame", "Retry", "PlayAgain"];
    private static readonly string[] Onward = ["NextLevel", "NextCourse"];
    private const double LongestRound = 240;

    private readonly SoakRun _run;
    private readonly Random _random;
    private readonly List<Button> _buttons = new();
    private double _nextSteer, _nextPointer, _roundStart, _nextSpace;
    private bool _pointerDown, _sideChosen, _started;

    public SoakBot(SoakRun run, Random random)
    {
        _run = run;
        _random = random;
        _nextSpace = 300 + random.Next(300);
    }

    /// <summary>A new round began (the level loaded).</summary>
    public void RoundStarted(GameHost host)
    {
        _roundStart = host.Time.Time;
        _sideChosen = _started = false;
    }

    public void BeforeFrame(GameHost host, long frame)
    {
        double now = host.Time.Time;
        if (host.ActiveLevelIndex != _run.Index || now - _roundStart > LongestRound)
        {
            host.LoadLevel(_run.Index);
            return;
        }
        Scene scene = host.ActiveScene!;
        InputState input = host.Input;
        if (frame % 10 == 0 && ClickPanelControl(scene)) return;

        if (_run.Side != null)
        {
            if (now >= _nextSteer)
            {
                _nextSteer = now + 1.5 + _random.NextDouble() * 2.5;
                bool letGo = _random.Next(5) == 0;
                float angle = _random.NextSingle() * MathF.Tau;
                input.JoystickHorizontal = letGo ? 0f : MathF.Sin(angle);
                input.JoystickVertical = letGo ? 0f : MathF.Cos(angle);
                input.AxesHeld = !letGo;
            }
            if (now >= _nextSpace)
            {
                _nextSpace = now + 300 + _random.Next(300);
                input.PressKey("space");
            }
        }
        else if (now >= _nextPointer)
        {
            _pointerDown = !_pointerDown;
            _nextPointer = now + (_pointerDown ? 1.0 + _random.NextDouble() : 0.5 + _random.NextDouble());
            if (_pointerDown)
            {
                input.SetPointer(input.ScreenWidth * (0.2f + 0.6f * _random.NextSingle()), input.ScreenHeight * (0.15f + 0.3f * _random.NextSingle()));
                input.PressButton(0);
            }
            else input.ReleaseButton(0);
        }
    }

    /// <summary>Clicks the side choice, the start control, or an end panel's control when one is showing.</summary>
    private bool ClickPanelControl(Scene scene)
    {
        _buttons.Clear();
        scene.FindObjectsOfType(_buttons);
        string side = _run.Side == "monster" ? "MonsterSideIsChosen" : "DollSideIsChosen";
        if (!_sideChosen && Click(side)) return _sideChosen = true;
        if (!_started && Click("SetupToGame")) return _started = true;
        return Replay.Any(Click) || Onward.Any(Click);

        bool Click(string operation)
        {
            foreach (Button b in _buttons)
            {
                if (!b.IsActiveAndEnabled || !b.Interactable || b.Operation != operation) continue;
                b.Click();
                return true;
            }
            return false;
        }
    }
}
