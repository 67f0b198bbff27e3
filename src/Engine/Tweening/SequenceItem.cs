namespace Engine.Tweening;

/// <summary>One entry of a sequence's timeline: a tween spanning Start..End, or a callback at Start.</summary>
internal readonly record struct SequenceItem(float Start, float End, Tween? Tween, Action? Callback, int Order);
