using Dollhunt.Engine.Core;

namespace Dollhunt.Game.Flow;

/// <summary>
/// A doll's throw is worth watching: when the monster throws a doll (the count of thrown dolls goes up, or the
/// player's doll is caught) the game runs at <see cref="timeScale"/> for <see cref="seconds"/> of real time, then
/// eases back to full speed.
/// </summary>
/// <remarks>
/// It owns the clock's time scale only while a slow spell runs and gives it back to 1 when it ends, when its object
/// is hidden and when the level unloads, so a reload never keeps the game slow.
/// </remarks>
public sealed class ThrowSlowMotion : Component
{
    /// <summary>Time scale during the slow spell.</summary>
    public float timeScale = 0.35f;
    /// <summary>Real seconds the spell lasts, the last third easing back to 1.</summary>
    public float seconds = 0.9f;

    private GameManager? gameManager;
    private int seenThrows;
    private bool seenCatch;
    private float left;

    /// <summary>True while the game runs slowed by this component.</summary>
    public bool IsSlow => left > 0;

    protected override void OnCreate() => gameManager = Scene.FindObjectOfType<GameManager>();

    protected override void OnEnabled()
    {
        seenThrows = gameManager?.numberOfDeadDolls ?? 0;
        seenCatch = false;
    }

    protected override void FrameTick()
    {
        if (gameManager != null)
        {
            bool caught = gameManager.LoseResult == LevelResult.DollCaught;
            if (gameManager.numberOfDeadDolls > seenThrows || (caught && !seenCatch)) left = seconds;
            seenThrows = gameManager.numberOfDeadDolls;
            seenCatch = caught;
        }
        if (left <= 0) return;
        left -= Time.frameTime;
        float ease = seconds > 0 ? System.Math.Clamp(left / (seconds / 3f), 0f, 1f) : 0f;
        Time.timeScale = left > 0 ? 1f + (timeScale - 1f) * ease : 1f;
    }

    protected override void OnDisabled() => Restore();

    protected override void OnDestroyed() => Restore();

    private void Restore()
    {
        if (left > 0) Time.timeScale = 1f;
        left = 0;
    }
}
