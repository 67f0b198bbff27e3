using Engine.Core;

namespace Ferrowin.VariableObjects;

/// <summary>
/// A bool setting that is a constant, a <see cref="BoolVariable"/>, a comparison between a variable and a second
/// operand, or a logical combination of child conditions. A comparison or combination re-evaluates when a
/// variable it depends on changes and raises <see cref="Reference{T, TVariable}.EventValueChanged"/> only when
/// its result flips.
/// </summary>
/// <remarks>
/// The tree is inert until its top node gets its first listener; then every node registers on its sources, once
/// for the life of the tree (the children through ordinary subscriptions, so the whole tree is wired from the
/// top). Each read of <see cref="Value"/> refreshes the node's cached result, and change detection compares the
/// next evaluation against that cache.
/// </remarks>
public abstract partial class BoolReferenceBase : Reference<bool, BoolVariable>
{
    [SerializeField] internal Mode _mode = Mode.Value;

    [SerializeField] internal VariableBase? _firstOperandVariable;

    [SerializeField] internal Comparator _comparator = Comparator.Equals;

    [SerializeField] internal OperandType _secondOperandType = OperandType.Variable;

    [SerializeField] internal VariableBase? _secondOperandVariable;

    [SerializeField] internal float _secondOperandFloat;

    [SerializeField] internal int _secondOperandInt;

    [SerializeField] internal string? _secondOperandString;

    [SerializeField] internal LogicalOperator _logicOperator = LogicalOperator.AND;

    private bool _reportedMixedKinds;

    private protected BoolReferenceBase()
    {
    }

    private protected BoolReferenceBase(bool value)
        : base(value)
    {
    }

    private protected BoolReferenceBase(BoolVariable? variable)
        : base(variable)
    {
    }

    /// <summary>
    /// Evaluates the node. Setting writes the constant or the variable in <see cref="Mode.Value"/> mode and is
    /// ignored in the other modes.
    /// </summary>
    public override bool Value
    {
        get
        {
            switch (_mode)
            {
                case Mode.MultipleConditions:
                    _value = GetValueMultipleConditions();
                    return _value;
                case Mode.Comparison:
                    _value = GetValueComparison();
                    return _value;
                default:
                    return base.Value;
            }
        }

        set
        {
            if (_mode is Mode.Comparison or Mode.MultipleConditions)
            {
                return;
            }

            base.Value = value;
        }
    }

    /// <summary>The handler this node registers on its operand variables; the arguments are not used.</summary>
    public void OnValueAsObjectChanged(UntypedValue oldValue, UntypedValue newValue) => DetectChange();

    /// <summary>The handler this node registers on its children; the arguments are not used.</summary>
    public void OnConditionChanged(bool oldValue, bool newValue) => DetectChange();

    /// <summary>Combines the children under <see cref="_logicOperator"/>.</summary>
    private protected abstract bool GetValueMultipleConditions();

    /// <summary>Subscribes <see cref="OnConditionChanged"/> to every child, in list order.</summary>
    private protected abstract void SubscribeMultipleConditions();

    private protected override bool RegisterOnSources()
    {
        switch (_mode)
        {
            case Mode.MultipleConditions:
                SubscribeMultipleConditions();
                return true;
            case Mode.Comparison:
                if (!EngineObject.Alive(_firstOperandVariable))
                {
                    // Always false: there is nothing worth watching.
                    return false;
                }

                _firstOperandVariable!.EventValueAsObjectChanged += OnValueAsObjectChanged;
                if (_secondOperandType == OperandType.Variable && EngineObject.Alive(_secondOperandVariable))
                {
                    _secondOperandVariable!.EventValueAsObjectChanged += OnValueAsObjectChanged;
                }

                return true;
            default:
                return RegisterRelay();
        }
    }

    // Only the plain relay is left again; the operands' and the children's handlers stay joined, as they always did.
    private protected override bool ReleaseSources() => _mode is not (Mode.MultipleConditions or Mode.Comparison) && ReleaseRelay();

    /// <summary>
    /// Walks the children in order, stopping as soon as the result is decided. Missing entries (a null in the
    /// data) are skipped.
    /// </summary>
    private protected bool CombineChildren<TNode>(List<TNode>? conditions)
        where TNode : BoolReferenceBase
    {
        int count = conditions?.Count ?? 0;
        switch (_logicOperator)
        {
            case LogicalOperator.AND:
                for (int i = 0; i < count; i++)
                {
                    if (conditions![i] is { } child && !child.Value)
                    {
                        return false;
                    }
                }

                return true;
            case LogicalOperator.OR:
                for (int i = 0; i < count; i++)
                {
                    if (conditions![i] is { } child && child.Value)
                    {
                        return true;
                    }
                }

                return false;
            case LogicalOperator.NOT:
                for (int i = 0; i < count; i++)
                {
                    if (conditions![i] is { } child && child.Value)
                    {
                        return false;
                    }
                }

                return true;
            case LogicalOperator.XOR:
                bool someTrue = false;
                for (int i = 0; i < count; i++)
                {
                    if (conditions![i] is { } child && child.Value)
                    {
                        if (someTrue)
                        {
                            return false;
                        }

                        someTrue = true;
                    }
                }

                return someTrue;
            default:
                return false;
        }
    }

    private protected void SubscribeToChildren<TNode>(List<TNode>? conditions)
        where TNode : BoolReferenceBase
    {
        if (conditions is null)
        {
            return;
        }

        Action<bool, bool> handler = OnConditionChanged;
        for (int i = 0; i < conditions.Count; i++)
        {
            if (conditions[i] is { } child)
            {
                child.EventValueChanged += handler;
            }
        }
    }

    private void DetectChange()
    {
        bool previous = _value;
        bool current = Value;
        if (previous != current && HasListeners)
        {
            RaiseEventValueChanged(previous, current);
        }
    }

    private bool GetValueComparison()
    {
        if (!EngineObject.Alive(_firstOperandVariable))
        {
            return false;
        }

        UntypedValue first = _firstOperandVariable!.GetValueAsObject();
        UntypedValue second = GetSecondOperand();
        if (first.IsOrdered && second.IsOrdered)
        {
            if (!UntypedValue.TryCompareOrder(first, second, out int order))
            {
                ReportMixedKinds(first, second);
                return false;
            }

            return _comparator switch
            {
                Comparator.Equals => order == 0,
                Comparator.NotEquals => order != 0,
                Comparator.IsGreater => order > 0,
                Comparator.IsLesser => order < 0,
                Comparator.IsGreaterEquals => order >= 0,
                Comparator.IsLesserEquals => order <= 0,
                _ => false,
            };
        }

        return _comparator switch
        {
            Comparator.Equals => first == second,
            Comparator.NotEquals => first != second,
            _ => false,
        };
    }

    private UntypedValue GetSecondOperand() => _secondOperandType switch
    {
        OperandType.Variable => EngineObject.Alive(_secondOperandVariable)
            ? _secondOperandVariable!.GetValueAsObject()
            : UntypedValue.None,
        OperandType.Float => UntypedValue.FromFloat(_secondOperandFloat),
        OperandType.Int => UntypedValue.FromInt(_secondOperandInt),
        OperandType.String => UntypedValue.FromString(_secondOperandString),
        _ => UntypedValue.None,
    };

    // A configuration error: the designer picked an operand type that does not match the variable's kind. The
    // comparison has no result and counts as false; it is reported once per condition so a variable that changes
    // every frame does not flood the log.
    private void ReportMixedKinds(UntypedValue first, UntypedValue second)
    {
        if (_reportedMixedKinds)
        {
            return;
        }

        _reportedMixedKinds = true;
        string secondName = _secondOperandType == OperandType.Variable ? $"variable '{_secondOperandVariable!.Name}'" : $"the {_secondOperandType} constant";
        string where = string.IsNullOrEmpty(_firstOperandVariable!.AssetPath) ? string.Empty : _firstOperandVariable.AssetPath + ": ";
        _firstOperandVariable.World?.Log.Error(
            $"{where}condition compares variable '{_firstOperandVariable.Name}' ({first.Kind}) with {secondName} ({second.Kind}) " +
            $"by {_comparator}: values of different kinds have no order; the condition counts as false");
    }
}
