using System.Numerics;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// A clip's curves resolved against one animated object: for each curve the component it drives and a typed
/// setter. Euler angle curves of one transform share one angle triple, so animating x alone keeps y and z as they
/// were when the clip started playing (no round trip through the rotation). Curves whose object, component or
/// property cannot be found are reported once and left out.
/// </summary>
internal sealed class ClipBinding
{
    private readonly Channel[] _channels;
    private readonly EulerTarget[] _eulers;

    private ClipBinding(Channel[] channels, EulerTarget[] eulers)
    {
        _channels = channels;
        _eulers = eulers;
    }

    public static ClipBinding Resolve(AnimationClip clip, GameObject root, Log log) => Resolve(clip, root, log, out _);

    /// <summary>The binding when every curve finds its object and property, else null; reports nothing.</summary>
    public static ClipBinding? TryResolveWhole(AnimationClip clip, GameObject root)
    {
        var binding = Resolve(clip, root, null, out bool whole);
        return whole ? binding : null;
    }

    private static ClipBinding Resolve(AnimationClip clip, GameObject root, Log? log, out bool whole)
    {
        whole = true;
        var channels = new List<Channel>();
        var eulers = new List<EulerTarget>();
        var curves = clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            var binding = curves[i];
            if (binding is null)
            {
                continue;
            }

            var target = FindObject(root, binding.Path);
            if (target is null)
            {
                log?.Error($"{clip.Describe()}: _curves[{i}]._path: no object '{binding.Path}' under '{root.Name}'");
                whole = false;
                continue;
            }

            if (!AnimationProperties.TryResolve(target, binding.Property, out var component, out var setter,
                    out int axis, out string error))
            {
                log?.Error($"{clip.Describe()}: _curves[{i}]._property: {error}");
                whole = false;
                continue;
            }

            int euler = -1;
            if (axis >= 0)
            {
                var transform = (Transform)component!;
                euler = eulers.FindIndex(e => e.Transform == transform);
                if (euler < 0)
                {
                    eulers.Add(new EulerTarget(transform));
                    euler = eulers.Count - 1;
                }
            }

            channels.Add(new Channel(binding.Curve, component!, setter, euler, axis));
        }

        var binding2 = new ClipBinding(channels.ToArray(), eulers.ToArray());
        binding2.Resync();
        return binding2;
    }

    /// <summary>Takes the current angles of rotated transforms as the base for axes the clip does not animate.</summary>
    public void Resync()
    {
        foreach (var e in _eulers)
        {
            if (e.Transform.IsAlive)
            {
                e.Angles = e.Transform.LocalEulerAngles;
            }
        }
    }

    /// <summary>Writes every curve's value at <paramref name="time"/> seconds of the clip.</summary>
    public void Sample(float time)
    {
        foreach (var ch in _channels)
        {
            if (ch.Component.IsDestroyed)
            {
                continue;
            }

            float value = ch.Curve.Evaluate(time);
            if (ch.Euler >= 0)
            {
                var e = _eulers[ch.Euler];
                switch (ch.Axis)
                {
                    case 0:
                        e.Angles.X = value;
                        break;
                    case 1:
                        e.Angles.Y = value;
                        break;
                    default:
                        e.Angles.Z = value;
                        break;
                }

                e.Dirty = true;
            }
            else
            {
                ch.Setter!(ch.Component, value);
            }
        }

        foreach (var e in _eulers)
        {
            if (e.Dirty && e.Transform.IsAlive)
            {
                e.Transform.LocalRotation = MathUtil.Euler(e.Angles);
            }

            e.Dirty = false;
        }
    }

    private static GameObject? FindObject(GameObject root, string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return root;
        }

        var t = root.Transform;
        foreach (var name in path.Split('/'))
        {
            if (name.Length == 0)
            {
                continue;
            }

            t = t.Find(name);
            if (t is null)
            {
                return null;
            }
        }

        return t.GameObject;
    }

    private readonly record struct Channel(AnimationCurve Curve, Component Component, Action<Component, float>? Setter,
        int Euler, int Axis);

    private sealed class EulerTarget(Transform transform)
    {
        public Transform Transform { get; } = transform;

        public Vector3 Angles;

        public bool Dirty;
    }
}
