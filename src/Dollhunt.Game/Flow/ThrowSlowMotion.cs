using Dollhunt.Engine.Core;

namespace Dollhunt.Game.Flow;

/// <summary>
/// A doll's throw is worth watching: when the monster throws a doll (the count of thrown dolls goes up, or the
/// player's doll is caught) the game runs at <see cref="TimeScale"/> for <see cref="Seconds"/> of real time, then
/// eases back to full speed.
/// </summary>
/// <remarks>
/// It owns the clock's time scale only while a slow spell runs and gives it back to 1 when it ends, when its object
/// is hidden and when the level unloads, so a reload never keeps the game slow.
/// </remarks>
public sealed class ThrowSlowMotion : Component
{
    /// <summary>Time scale during the slow spell.</summary>
    public float TimeScale = 0.35f;
    /// <summary>Real seconds the spell lasts, the last third easing back to 1.</summary>
    public float Seconds = 0.9f;

    private GameManager? _gameManager;
    private int _seenThrows;
    private bool _seenCatch;
    private float _left;

    /// <summary>True while the game runs slowed by this component.</summary>
    public bool IsSlow => _left > 0;

    protected override void OnCreate() => _gameManager = Scene.FindObjectOfType<GameManager>();

    protected override void OnEnabled()
    {
        _seenThrows = _gameManager?.NumberOfDeadDolls ?? 0;
        _seenCatch = false;
    }

    protected override void FrameTick()
    {
        if (_gameManager != null)
        {
            bool caught = _gameManager.LoseResult == LevelResult.DollCaught;
            if (_gameManager.NumberOfDeadDolls > _seenThrows || (caught && !_seenCatch)) _left = Seconds;
            _seenThrows = _gameManager.NumberOfDeadDolls;
            _seenCatch = caught;
        }
        if (_left <= 0) return;
        _left -= Time.FrameTime;
        float ease = Seconds > 0 ? System.Math.Clamp(_left / (Seconds / 3f), 0f, 1f) : 0f;
        Time.TimeScale = _left > 0 ? 1f + (TimeScale - 1f) * ease : 1f;
    }

    protected override void OnDisabled() => Restore();

    protected override void OnDestroyed() => Restore();

    private void Restore()
    {
        if (_left > 0) Time.TimeScale = 1f;
        _left = 0;
    }
}
