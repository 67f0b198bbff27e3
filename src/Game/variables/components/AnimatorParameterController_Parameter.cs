using Engine.Animation;
using Engine.Core;
using Ferrowin.VariableObjects;

public partial class AnimatorParameterController
{
    /// <summary>Which source of a <see cref="Parameter"/> is used, and which kind of parameter it sets.</summary>
    public enum ParameterType
    {
        Bool = 0,
        Float = 1,
        Int = 2,
    }

    /// <summary>
    /// One driven parameter. All three sources are subscribed and read whatever the type, so switching the type in
    /// the data needs nothing else; only the chosen one writes.
    /// </summary>
    public sealed class Parameter
    {
        [SerializeField] internal string? _parameterName;

        [SerializeField] internal BoolReference _boolValue = new();

        [SerializeField] internal FloatReference _floatValue = new();

        [SerializeField] internal IntReference _intValue = new();

        [SerializeField] internal ParameterType _type;

        internal Animator? _animator;

        private bool _subscribed;

        public void Subscribe(Animator animator)
        {
            _animator = animator;
            if (!_subscribed)
            {
                _subscribed = true;
                Bool.EventValueChanged += OnBoolParameterChanged;
                Float.EventValueChanged += OnFloatParameterChanged;
                Int.EventValueChanged += OnIntParameterChanged;
            }

            OnBoolParameterChanged(false, Bool.Value);
            float v = Float.Value;
            OnFloatParameterChanged(v, v);
            OnIntParameterChanged(0, Int.Value);
        }

        public void Unsubscribe()
        {
            if (!_subscribed)
            {
                return;
            }

            _subscribed = false;
            Bool.EventValueChanged -= OnBoolParameterChanged;
            Float.EventValueChanged -= OnFloatParameterChanged;
            Int.EventValueChanged -= OnIntParameterChanged;
        }

        public void OnBoolParameterChanged(bool oldValue, bool newValue)
        {
            if (_type == ParameterType.Bool && Target() is { } animator)
            {
                animator.SetBool(_parameterName!, newValue);
            }
        }

        public void OnFloatParameterChanged(float oldValue, float newValue)
        {
            if (_type == ParameterType.Float && Target() is { } animator)
            {
                animator.SetFloat(_parameterName!, newValue);
            }
        }

        public void OnIntParameterChanged(int oldValue, int newValue)
        {
            if (_type == ParameterType.Int && Target() is { } animator)
            {
                animator.SetInteger(_parameterName!, newValue);
            }
        }

        // The data may leave a reference out ("_boolValue": null): an absent source is a constant default.
        private BoolReference Bool => _boolValue ??= new BoolReference();

        private FloatReference Float => _floatValue ??= new FloatReference();

        private IntReference Int => _intValue ??= new IntReference();

        private Animator? Target() =>
            _animator is not null && _animator.IsAlive && !string.IsNullOrEmpty(_parameterName) ? _animator : null;
    }
}
