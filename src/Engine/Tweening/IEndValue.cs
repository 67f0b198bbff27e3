namespace Engine.Tweening;

/// <summary>A tween whose end value can be moved before it is restarted.</summary>
internal interface IEndValue<in T>
{
    void SetEnd(T end);
}
