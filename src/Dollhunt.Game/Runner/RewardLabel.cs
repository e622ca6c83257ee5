using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;
using Dollhunt.Engine.UI;

namespace Dollhunt.Game.Runner;

/// <summary>
/// Shows a runner reward label while its animator plays "upward": the label rises and fades over the state's clip,
/// and stays hidden otherwise. UI layout ignores bone transforms, so the pop is drawn from the state's time.
/// </summary>
public sealed class RewardLabel : Component
{
    /// <summary>Reference pixels the label rises over one pop.</summary>
    public float Rise = 140f;

    private Animator? _animator;
    private Text? _text;
    private RectTransform? _rect;
    private Vec2 _home;
    private float _alpha = 1f;

    protected override void OnStart()
    {
        _animator = GetComponent<Animator>();
        _text = GetComponent<Text>();
        _rect = GetComponent<RectTransform>();
        if (_rect != null) _home = _rect.AnchoredPosition;
        if (_text != null) _alpha = _text.Color.A;
        Show(0f, 0f);
    }

    protected override void LateFrameTick()
    {
        if (_animator == null) return;
        bool popping = _animator.CurrentStateName == "upward";
        float f = popping ? MathUtil.Clamp01(_animator.NormalizedTime) : 1f;
        Show(popping ? 1f - f * f : 0f, f);
    }

    private void Show(float alpha, float progress)
    {
        if (_text != null) _text.Color = new Color(_text.Color.R, _text.Color.G, _text.Color.B, _alpha * alpha);
        if (_rect != null) _rect.AnchoredPosition = new Vec2(_home.X, _home.Y + Rise * progress);
    }
}
