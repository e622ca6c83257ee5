using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Game.Weapons;

/// <summary>
/// Makes a body flash when it is hit: every shape under <see cref="Body"/> turns toward <see cref="FlashColor"/> at
/// once and fades back to its own colour over <see cref="FlashSeconds"/>.
/// </summary>
/// <remarks>The shapes and their colours are read once at creation; a flash changes only colours and allocates nothing.</remarks>
public sealed class HitFlash : Component
{
    /// <summary>The object whose shapes (its own and its children's) flash.</summary>
    public GameObject? Body;

    public Color FlashColor = new(1f, 1f, 1f);

    /// <summary>Share of the flash colour at the moment of the hit, 0 to 1.</summary>
    public float Strength = 0.85f;

    public float FlashSeconds = 0.25f;

    private ShapeRenderer[] _shapes = Array.Empty<ShapeRenderer>();
    private Color[] _colors = Array.Empty<Color>();
    private float _left;

    /// <summary>True while a flash is fading.</summary>
    public bool IsFlashing => _left > 0f;

    /// <summary>Flashes fired since the level loaded.</summary>
    public int Flashes { get; private set; }

    /// <remarks>At start, not creation: a level may recolour the body as it is created (<see cref="Props.ShapeRecolor"/>).</remarks>
    protected override void OnStart()
    {
        if (Body == null) return;
        _shapes = Body.GetComponentsInChildren<ShapeRenderer>(true);
        _colors = new Color[_shapes.Length];
        for (int i = 0; i < _shapes.Length; i++) _colors[i] = _shapes[i].Color;
    }

    public void Flash()
    {
        Flashes++;
        _left = FlashSeconds;
        Apply(Strength);
    }

    protected override void FrameTick()
    {
        if (_left <= 0f) return;
        _left -= Time.FrameTime;
        Apply(_left > 0f && FlashSeconds > 0f ? Strength * _left / FlashSeconds : 0f);
    }

    private void Apply(float share)
    {
        share = MathUtil.Clamp01(share);
        for (int i = 0; i < _shapes.Length; i++)
        {
            Color own = _colors[i];
            _shapes[i].Color = new Color(
                own.R + (FlashColor.R - own.R) * share,
                own.G + (FlashColor.G - own.G) * share,
                own.B + (FlashColor.B - own.B) * share,
                own.A);
        }
    }
}
