using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Game.Weapons;

/// <summary>
/// Makes a body flash when it is hit: every shape under <see cref="body"/> turns toward <see cref="flashColor"/> at
/// once and fades back to its own colour over <see cref="flashSeconds"/>.
/// </summary>
/// <remarks>The shapes and their colours are read once at creation; a flash changes only colours and allocates nothing.</remarks>
public sealed class HitFlash : Component
{
    /// <summary>The object whose shapes (its own and its children's) flash.</summary>
    public GameObject? body;

    public Color flashColor = new(1f, 1f, 1f);

    /// <summary>Share of the flash colour at the moment of the hit, 0 to 1.</summary>
    public float strength = 0.85f;

    public float flashSeconds = 0.25f;

    private ShapeRenderer[] _shapes = Array.Empty<ShapeRenderer>();
    private Color[] _colors = Array.Empty<Color>();
    private float _left;

    /// <summary>True while a flash is fading.</summary>
    public bool IsFlashing => _left > 0f;

    /// <summary>Flashes fired since the level loaded.</summary>
    public int Flashes { get; private set; }

    protected override void OnCreate()
    {
        if (body == null) return;
        _shapes = body.GetComponentsInChildren<ShapeRenderer>(true);
        _colors = new Color[_shapes.Length];
        for (int i = 0; i < _shapes.Length; i++) _colors[i] = _shapes[i].color;
    }

    public void Flash()
    {
        Flashes++;
        _left = flashSeconds;
        Apply(strength);
    }

    protected override void FrameTick()
    {
        if (_left <= 0f) return;
        _left -= Time.frameTime;
        Apply(_left > 0f && flashSeconds > 0f ? strength * _left / flashSeconds : 0f);
    }

    private void Apply(float share)
    {
        share = MathUtil.Clamp01(share);
        for (int i = 0; i < _shapes.Length; i++)
        {
            Color own = _colors[i];
            _shapes[i].color = new Color(
                own.r + (flashColor.r - own.r) * share,
                own.g + (flashColor.g - own.g) * share,
                own.b + (flashColor.b - own.b) * share,
                own.a);
        }
    }
}
