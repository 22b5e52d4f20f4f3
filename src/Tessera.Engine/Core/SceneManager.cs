namespace Tessera.Engine;

/// <summary>A scene in the build list: its name and the recipe that creates its objects.</summary>
public sealed record SceneRecipe(string Name, Action<GameRuntime> Build);

/// <summary>Scenes by name and build position; a load takes effect at the end of the frame.</summary>
public sealed class SceneManager
{
    private readonly GameRuntime _runtime;
    private readonly List<SceneRecipe> _buildList;
    private int? _pending;

    internal SceneManager(GameRuntime runtime, IReadOnlyList<SceneRecipe> scenes)
    {
        _runtime = runtime;
        _buildList = scenes.ToList();
    }

    public IReadOnlyList<SceneRecipe> BuildList => _buildList;
    public int SceneCount => _buildList.Count;
    /// <summary>Name of the loaded scene; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = "";
    public int ActiveSceneIndex { get; private set; } = -1;
    /// <summary>Counts loads, so tests and the host can see one happened.</summary>
    public int LoadCount { get; private set; }
    public event Action<string>? SceneLoaded;

    public int IndexOf(string name) => _buildList.FindIndex(s => s.Name == name);

    public void LoadScene(string name)
    {
        var index = IndexOf(name);
        if (index < 0) { _runtime.Log.Error($"Scene '{name}' is not in the build list."); return; }
        _pending = index;
    }

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
        {
            _runtime.Log.Error($"No scene at build position {buildIndex}.");
            return;
        }
        _pending = buildIndex;
    }

    /// <summary>Loads at once: for the host's first scene, outside a frame.</summary>
    public void LoadSceneNow(string name)
    {
        LoadScene(name);
        ApplyPendingLoad();
    }

    internal void ApplyPendingLoad()
    {
        if (_pending is not { } index) return;
        _pending = null;
        Load(index);
    }

    // Apart from the check above, so that the per-frame path does not allocate the closure.
    private void Load(int index)
    {
        _runtime.UnloadSceneObjects();
        var recipe = _buildList[index];
        ActiveSceneName = recipe.Name;
        ActiveSceneIndex = index;
        LoadCount++;
        _runtime.Batch(() => recipe.Build(_runtime));
        SceneLoaded?.Invoke(recipe.Name);
    }
}

/// <summary>Names of the 32 layers.</summary>
public sealed class LayerNames
{
    private readonly string?[] _names = new string?[32];

    public LayerNames()
    {
        _names[0] = "Default";
        _names[5] = "UI";
    }

    public void Define(int layer, string name) => _names[layer] = name;

    public int NameToLayer(string name) => Array.IndexOf(_names, name);

    public string LayerToName(int layer) => _names[layer] ?? "";

    /// <summary>A mask with the bits of the named layers; unknown names add nothing.</summary>
    public int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}

/// <summary>The drawing surface in pixels, set by the host.</summary>
public sealed class Screen
{
    public int Width { get; set; }
    public int Height { get; set; }
}
