namespace Engine.Tweening;

/// <summary>A tween of one value read through a getter (once, when it starts) and written through a setter.</summary>
internal sealed class ValueTween<T, TMath> : Tween, IEndValue<T>
    where TMath : struct, ITweenMath<T>
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private T _end;
    private T _start = default!;

    public ValueTween(TweenRunner runner, Func<T> getter, Action<T> setter, T end, float duration)
        : base(runner, duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
    }

    void IEndValue<T>.SetEnd(T end) => _end = end;

    internal override void Startup() => _start = _getter();

    internal override void Apply(float eased)
    {
        if (!TargetGone())
        {
            _setter(TMath.Lerp(_start, _end, eased));
        }
    }
}
