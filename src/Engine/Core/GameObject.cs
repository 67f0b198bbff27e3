namespace Engine.Core;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a transform and a list of components.
/// Created through <see cref="World.CreateObject"/> (or a scene or prefab file), never with a bare constructor.
/// </summary>
public sealed class GameObject : EngineObject
{
    /// <summary>The layer that ray queries skip.</summary>
    public const int IgnoreRaycastLayer = 2;

    public const string UntaggedTag = "Untagged";

    private readonly List<Component> _components = new();
    private int _layer;

    internal bool ActiveSelfField = true;
    internal bool ActiveInHierarchyField;
    internal bool DestroyRequested;

    /// <summary>Destroy was called and the object goes at the end of this frame (it is still alive until then).</summary>
    public bool IsDestroyPending => DestroyRequested;
    internal bool DeferWake;

    internal GameObject(World world, string name, Scenes.Scene scene)
    {
        World = world;
        Name = name;
        Scene = scene;
        Transform = new Transform { GameObject = this };
        _components.Add(Transform);
    }

    public World World { get; }

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scenes.Scene Scene { get; internal set; }

    public string Tag { get; set; } = UntaggedTag;

    /// <summary>Physics and rendering layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = Math.Clamp(value, 0, 31);
    }

    public bool ActiveSelf => ActiveSelfField;

    /// <summary>Active itself and every ancestor active, inside a loaded scene.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyField;

    public IReadOnlyList<Component> Components => _components;

    // The same list as the concrete type, for the engine's own walks of it in every frame: indexing it through the
    // read-only interface is an interface call per element in ahead-of-time code.
    internal List<Component> ComponentList => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (ActiveSelfField == value)
        {
            return;
        }

        ActiveSelfField = value;
        World.RefreshHierarchyActive(this);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed)
            {
                return _components[i];
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Depth-first: this object first, then its children in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyField)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyField)
        {
            return;
        }

        GetComponents(results);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Adds a component; on an active object it is awoken and enabled at once.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        }

        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// Attaches a component instance built elsewhere (the scene loader fills its fields first), without running
    /// its lifecycle when <paramref name="deferLifecycle"/> is set: the loader then runs Awake for the whole batch.
    /// </summary>
    public void AttachComponent(Component c, bool deferLifecycle = false)
    {
        c.GameObject = this;
        Transform.IsRect |= c is UI.RectTransform;
        c.Mask = LifecycleMasks.For(c.GetType());
        c.UpdateOrder = LifecycleMasks.OrderOf(c.GetType());
        _components.Add(c);
        ComponentsChanged();
        World.RegisterComponent(c);
        if (!deferLifecycle)
        {
            World.WakeIfActive(c);
        }
    }

    internal void RemoveComponentEntry(Component c)
    {
        _components.Remove(c);
        ComponentsChanged();
    }

    // The layout passes visit every rectangle of the interface three times a pass and ask each object for its
    // rectangle, size fitter and layout group, every frame each canvas looks for a canvas above it, and every move
    // of a rectangle asks whether a clip moved; these are what GetComponent answered, asked again only after the
    // object's components changed (one added, removed or destroyed).
    private bool _layoutPartsKnown;
    private UI.RectTransform? _rect;
    private UI.ContentSizeFitter? _fitter;
    private UI.LayoutGroup? _layoutGroup;
    private UI.Canvas? _canvas;
    private bool _group;
    private bool _clip;
    private bool _scroll;

    internal void ComponentsChanged() => _layoutPartsKnown = false;

    /// <summary>GetComponent of RectTransform, ContentSizeFitter, LayoutGroup and Canvas, kept until the components change.</summary>
    internal UI.RectTransform? LayoutRect
    {
        get
        {
            KnowLayoutParts();
            return _rect;
        }
    }

    internal UI.ContentSizeFitter? LayoutFitter
    {
        get
        {
            KnowLayoutParts();
            return _fitter;
        }
    }

    internal UI.LayoutGroup? LayoutGroup
    {
        get
        {
            KnowLayoutParts();
            return _layoutGroup;
        }
    }

    internal UI.Canvas? LayoutCanvas
    {
        get
        {
            KnowLayoutParts();
            return _canvas;
        }
    }

    /// <summary>A RectMask or a ScrollRect: the pointer's targets are clipped to a rectangle of this tree.</summary>
    internal bool LayoutClip
    {
        get
        {
            KnowLayoutParts();
            return _clip;
        }
    }

    /// <summary>A CanvasGroup that is not destroyed, enabled or not: the groups above a widget skip the objects without one.</summary>
    internal bool HasCanvasGroup
    {
        get
        {
            KnowLayoutParts();
            return _group;
        }
    }

    /// <summary>A ScrollRect, which clips to a viewport in its tree.</summary>
    internal bool LayoutScroll
    {
        get
        {
            KnowLayoutParts();
            return _scroll;
        }
    }

    private void KnowLayoutParts()
    {
        if (_layoutPartsKnown)
        {
            return;
        }

        _rect = GetComponent<UI.RectTransform>();
        _fitter = GetComponent<UI.ContentSizeFitter>();
        _layoutGroup = GetComponent<UI.LayoutGroup>();
        _canvas = GetComponent<UI.Canvas>();
        _scroll = GetComponent<UI.ScrollRect>() is not null;
        _clip = _scroll || GetComponent<UI.RectMask>() is not null;
        _group = GetComponent<UI.CanvasGroup>() is not null;
        _layoutPartsKnown = true;
    }
}
