using System.Text.Json;
using Engine.Core;
using Engine.Scenes;

namespace Engine.Data;

/// <summary>
/// The world's data: assets and prefabs loaded from content/ once and shared by every reference to their path,
/// and the scene files the scene manager asks for. Errors go to the world's log as "file: JSON path: problem";
/// nothing here throws on bad content.
/// </summary>
public sealed class AssetDatabase
{
    public const string AssetExtension = ".asset.json";
    public const string PrefabExtension = ".prefab.json";
    public const string SceneExtension = ".scene.json";
    public const string ResourcesFolder = "resources";

    private readonly Dictionary<string, DataAsset?> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject?> _prefabs = new(StringComparer.Ordinal);
    private readonly HashSet<string> _prefabsLoading = new(StringComparer.Ordinal);
    private readonly List<DataAsset> _pendingEnable = new();
    private int _assetDepth;
    private ContentStore? _content;
    private Scene? _prefabScene;

    internal AssetDatabase(World world)
    {
        World = world;
        Types = new TypeRegistry(world.Log);
    }

    public World World { get; }

    /// <summary>Short class names usable in files (Engine and Game classes from the start).</summary>
    public TypeRegistry Types { get; }

    /// <summary>
    /// The content folder; by default content/ next to the executable. Set it before the first load (tests point
    /// it at their own folder).
    /// </summary>
    public ContentStore Content
    {
        get => _content ??= ContentStore.NextToExecutable();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _content = value;
            World.Scenes.ForgetBuildOrder();
        }
    }

    /// <summary>Asset name from a path: the file name without ".asset.json" (or its last extension).</summary>
    public static string NameFromPath(string path)
    {
        var file = path[(path.LastIndexOf('/') + 1)..];
        foreach (var ext in (ReadOnlySpan<string>)[AssetExtension, PrefabExtension, SceneExtension])
        {
            if (file.EndsWith(ext, StringComparison.Ordinal))
            {
                return file[..^ext.Length];
            }
        }

        return Path.GetFileNameWithoutExtension(file);
    }

    /// <summary>Loads (once) the data asset at a path under content/; null after an error line when it cannot.</summary>
    public T? Load<T>(string path)
        where T : DataAsset
    {
        var asset = LoadAsset(path, typeof(T), out var error);
        if (asset is null && error.Length > 0)
        {
            World.Log.Error($"{path}: {error}");
        }

        return asset as T;
    }

    public DataAsset? Load(string path) => Load<DataAsset>(path);

    /// <summary>True when the asset at this path has been loaded into this world.</summary>
    public bool IsLoaded(string path) =>
        ContentStore.TryNormalize(path, out var n, out _) && _assets.TryGetValue(n, out var a) && a is not null;

    /// <summary>Adds every asset loaded from content/ so far to the list, in the order they were first asked for.</summary>
    public void GetLoadedAssets(List<DataAsset> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        foreach (var asset in _assets.Values)
        {
            if (asset is not null)
            {
                into.Add(asset);
            }
        }
    }

    /// <summary>
    /// The template object of a prefab (never active; copy it with <see cref="World.Instantiate(GameObject, Transform?)"/>);
    /// null after an error line when it cannot be loaded.
    /// </summary>
    public GameObject? LoadPrefab(string path)
    {
        var template = LoadPrefabTemplate(path, out var error);
        if (template is null && error.Length > 0)
        {
            World.Log.Error($"{path}: {error}");
        }

        return template;
    }

    /// <summary>
    /// A resource by name from content/resources: a prefab template (for <see cref="GameObject"/> or a component
    /// type: the root's component) or a data asset. Null when there is none; a broken file also logs its error.
    /// </summary>
    public T? LoadResource<T>(string name)
        where T : class
    {
        if (!ContentStore.TryNormalize(name, out var n, out var error))
        {
            World.Log.Error($"Resource '{name}': {error}");
            return null;
        }

        bool wantsObject = typeof(T) == typeof(GameObject) || typeof(Component).IsAssignableFrom(typeof(T));
        if (wantsObject)
        {
            var path = $"{ResourcesFolder}/{n}{PrefabExtension}";
            if (!Content.Exists(path))
            {
                return null;
            }

            var template = LoadPrefab(path);
            return template is null ? null : template as T ?? template.GetComponent<T>();
        }

        if (typeof(DataAsset).IsAssignableFrom(typeof(T)))
        {
            var path = $"{ResourcesFolder}/{n}{AssetExtension}";
            if (!Content.Exists(path))
            {
                return null;
            }

            var asset = LoadAsset(path, typeof(T), out error);
            if (asset is null && error.Length > 0)
            {
                World.Log.Error($"{path}: {error}");
            }

            return asset as T;
        }

        World.Log.Error($"Resource '{name}': resources of type {typeof(T).Name} are not supported (assets and prefabs only)");
        return null;
    }

    /// <summary>
    /// The asset at a path, of <paramref name="expected"/> type. On failure: null, with <paramref name="error"/>
    /// the reason for the caller to report, or empty when the asset file's own error lines already tell it.
    /// </summary>
    internal DataAsset? LoadAsset(string path, Type expected, out string error)
    {
        if (!Content.TryResolve(path, out var normalized, out _, out error))
        {
            return null;
        }

        if (!normalized.EndsWith(AssetExtension, StringComparison.Ordinal))
        {
            error = $"expected an asset path ending in {AssetExtension}, found '{path}'";
            return null;
        }

        if (!_assets.TryGetValue(normalized, out var asset))
        {
            if (!Content.TryReadText(normalized, out var text, out _, out error))
            {
                return null; // not cached: a file added later (by an authoring command) can still load
            }

            asset = ReadAssetFile(normalized, text);
        }

        if (asset is null)
        {
            error = string.Empty;
            return null;
        }

        if (!expected.IsInstanceOfType(asset))
        {
            error = $"expected a {expected.Name}, but '{normalized}' is a {asset.GetType().Name}";
            return null;
        }

        return asset;
    }

    private DataAsset? ReadAssetFile(string path, string text)
    {
        using var doc = JsonText.Parse(text, path, World.Log);
        if (doc is null)
        {
            _assets[path] = null;
            return null;
        }

        var ctx = new LoadContext(this, path, allowsObjectReferences: false);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            ctx.Error("$", $"expected an object {{ \"type\", \"fields\" }}, found {JsonText.Describe(root)}");
            _assets[path] = null;
            return null;
        }

        foreach (var p in root.EnumerateObject())
        {
            if (p.Name is not ("type" or "fields"))
            {
                ctx.Error(JsonText.Property("$", p.Name), $"unknown key '{p.Name}' in an asset (expected type, fields)");
            }
        }

        if (!root.TryGetProperty("type", out var typeJson) || typeJson.ValueKind != JsonValueKind.String)
        {
            ctx.Error("$.type", typeJson.ValueKind == JsonValueKind.Undefined
                ? "expected the asset's class name, found none"
                : $"expected the asset's class name, found {JsonText.Describe(typeJson)}");
            _assets[path] = null;
            return null;
        }

        var type = Types.Find(typeJson.GetString()!, out var typeError);
        if (type is null || !typeof(DataAsset).IsAssignableFrom(type))
        {
            ctx.Error("$.type", type is null ? typeError : $"expected a data asset class, found the component {type.Name}");
            _assets[path] = null;
            return null;
        }

        DataAsset asset;
        try
        {
            asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception e) when (e is System.Reflection.TargetInvocationException or MissingMethodException)
        {
            ctx.Error("$.type", $"creating a {type.Name} failed: {e.InnerException?.Message ?? e.Message}");
            _assets[path] = null;
            return null;
        }

        asset.Name = NameFromPath(path);
        asset.AssetPath = path;
        asset.World = World;

        // Cached before its fields are read, so assets that refer to each other get the same instances.
        _assets[path] = asset;
        _assetDepth++;
        try
        {
            if (root.TryGetProperty("fields", out var fields))
            {
                FieldBinder.BindFields(ctx, fields, asset, "$.fields");
            }

            _pendingEnable.Add(asset);
        }
        finally
        {
            _assetDepth--;
        }

        if (_assetDepth == 0)
        {
            // Enable steps run once a whole group of mutually referring assets is bound, in load order.
            var batch = _pendingEnable.ToArray();
            _pendingEnable.Clear();
            foreach (var a in batch)
            {
                World.EnableAsset(a);
            }
        }

        return asset;
    }

    /// <summary>The template of a prefab; error as for <see cref="LoadAsset"/>.</summary>
    internal GameObject? LoadPrefabTemplate(string path, out string error)
    {
        if (!Content.TryResolve(path, out var normalized, out _, out error))
        {
            return null;
        }

        if (_prefabs.TryGetValue(normalized, out var cached))
        {
            error = string.Empty;
            return cached;
        }

        if (_prefabsLoading.Contains(normalized))
        {
            error = $"prefab '{normalized}' places itself (directly or through other prefabs)";
            return null;
        }

        if (!Content.TryReadText(normalized, out var text, out _, out error))
        {
            return null;
        }

        _prefabsLoading.Add(normalized);
        try
        {
            var template = ReadPrefabFile(normalized, text);
            _prefabs[normalized] = template;
            error = string.Empty;
            return template;
        }
        finally
        {
            _prefabsLoading.Remove(normalized);
        }
    }

    private GameObject? ReadPrefabFile(string path, string text)
    {
        using var doc = JsonText.Parse(text, path, World.Log);
        if (doc is null)
        {
            return null;
        }

        _prefabScene ??= new Scene(World, "<prefab templates>", -1, string.Empty);
        var ctx = new LoadContext(this, path, allowsObjectReferences: true);
        var loader = new ObjectFileLoader(ctx, _prefabScene);
        loader.LoadFile(doc.RootElement, requireSingleRoot: true, notifyBuilt: false);
        return ctx.Roots.Count > 0 ? ctx.Roots[0] : null;
    }

    /// <summary>
    /// Fills a scene (not yet loaded) from its file. False with the reason when the file is missing, refused or
    /// not JSON (its error lines are then already in the log; for bad JSON the reason is that line, with its file,
    /// line and byte).
    /// </summary>
    public bool LoadSceneFile(Scene scene, string path, out string error)
    {
        if (!Content.TryReadText(path, out var text, out var normalized, out error))
        {
            return false;
        }

        // The reason carries the parse error's line and byte: a start that fails on it ends with that line.
        using var doc = JsonText.Parse(text, normalized, World.Log, out error);
        if (doc is null)
        {
            return false;
        }

        var ctx = new LoadContext(this, normalized, allowsObjectReferences: true);
        new ObjectFileLoader(ctx, scene).LoadFile(doc.RootElement, requireSingleRoot: false, notifyBuilt: true);
        return true;
    }
}
