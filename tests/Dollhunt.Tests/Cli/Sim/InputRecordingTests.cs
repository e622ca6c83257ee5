/*
 * Plays a scripted session by hand on a live host while an InputRecorder writes it down, then runs
 * the recorded text through a second SimRunner and compares the two snapshots. The local functions
 * feed the live side: Frame sets the input and steps the host once, and Frames and Click build on
 * it. Both runners must share level, screen size and preferences kind, or the snapshots could
 * differ for reasons other than the recording.
 */
using Dollhunt.Cli.Sim;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Input;
using Dollhunt.Engine.UI;
using Dollhunt.Game.Flow;
using Dollhunt.Tests.Engine.Levels;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Cli.Sim;

/// <summary>A session fed as the desktop feeds its window's input, recorded, replays in <c>sim</c> to the same state.</summary>
public sealed class InputRecordingTests
{
    private const float FrameTime = 1f / 60f;

    /// <summary>
    /// The live runner gets no input and zero seconds because the test steps its host itself; the
    /// replay gets the recorded actions and the time to run.
    /// </summary>
    private static SimRunner Runner(IReadOnlyList<InputAction> input, float seconds, int width, int height) => new(new SimOptions
    {
        Screen = (width, height),
        LevelsFolder = ProjectLevels.Folder,
        Level = "1",
        Seconds = seconds,
        Input = input,
        InMemoryPreferences = true,
    }, TextWriter.Null);

    /// <summary>The centre of the shown button bound to <paramref name="operation"/>, in screen pixels.</summary>
    private static (float X, float Y) ButtonCentre(Scene scene, InputState input, string operation)
    {
        var buttons = new List<Button>();
        scene.FindObjectsOfType(buttons);
        foreach (Button b in buttons)
        {
            // Several buttons may carry the same operation, so hidden ones and those with a
            // rectangle no wider than one pixel are passed over. If none is left the method
            // throws, so a click can only be made once its panel is showing.
            if (b.Operation != operation || !b.IsActiveAndEnabled) continue;
            if (UiTree.GetScreenRect(b.GameObject, input.ScreenWidth, input.ScreenHeight) is { Width: > 1 } r)
                return (r.X + r.Width / 2, r.Y + r.Height / 2);
        }
        throw new InvalidOperationException($"no shown button for {operation}");
    }

    [Trait("Category", "Slow")]
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    [InlineData(1000, 700)]
    public void A_recorded_session_replays_to_the_same_end_state(int width, int height)
    {
        SimRunner live = Runner([], 0, width, height);
        live.Start();
        GameHost host = live.Host;
        InputState input = host.Input;
        var script = new StringWriter();
        // Times are read from the host's own clock rather than the wall clock, so they mean the
        // same moment in the replay however fast the test runs.
        using var recorder = new InputRecorder(script, input, () => host.Time.Time);
        var axes = new AxisInput();
        (float X, float Y) pointer = (width / 2f, height / 2f);
        bool left = false, up = false;

        // One frame as the desktop runs it: the window's input goes in, then the frame runs.
        // Whole pixels, as the desktop feeds them.
        void Frame(Action? events = null)
        {
            // The pointer is set before the events, so a press lands at the new position and not
            // at that of the last frame.
            input.SetPointer(MathF.Round(pointer.X), MathF.Round(pointer.Y));
            events?.Invoke();
            axes.Apply(input, left, false, up, false, 0, 0);
            host.Step(FrameTime);
        }
        void Frames(int n)
        {
            for (int i = 0; i < n; i++) Frame();
        }
        void Click(string operation)
        {
            // The button is looked up at the moment of the click, and press and release fall in
            // two separate frames.
            pointer = ButtonCentre(host.ActiveScene!, input, operation);
            Frame(() => input.PressButton(0));
            Frame(() => input.ReleaseButton(0));
        }

        Frames(20);
        Click("DollSideIsChosen");
        Frames(20);
        Click("SetupToGame");
        up = true;
        Frames(90);
        left = true;
        Frames(40);
        up = left = false;
        pointer = (width * 0.7f, height * 0.28f);
        Frame(() => input.PressButton(0));
        for (int i = 0; i < 60; i++)
        {
            // The drag moves by fractions of a pixel that Frame rounds: at 1280 x 720 the height
            // goes from 201.6 to 204.85, fed as 202 and then 205.
            pointer = (width * 0.7f + i * 2.5f, height * 0.28f + i * 3.25f);
            Frame();
        }
        Frame(() => input.ReleaseButton(0));
        Frame(() => input.PressKey("f3"));
        Frames(60);
        string liveEnd = SnapshotWriter.Write(host);
        // Without this check, clicks that missed in both runs could leave two equal snapshots and
        // pass.
        Assert.True(host.ActiveScene!.FindObjectOfType<GameManager>()!.DollSide, "the clicks chose the doll side");

        string recorded = script.ToString();
        Assert.Contains(" press ", recorded);
        Assert.Contains(" move ", recorded);
        Assert.Contains(" stick 0 1", recorded);
        // The replay lasts as long as the live host's clock has run, so both snapshots are taken
        // at the same game time.
        SimRunner replay = Runner(InputScript.Parse(recorded, "recorded.txt"), (float)host.Time.Time, width, height);
        string replayEnd = replay.Run();

        Assert.Equal(liveEnd, replayEnd);
    }
}
