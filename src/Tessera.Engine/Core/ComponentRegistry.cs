using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tessera.Engine;

/// <summary>
/// The live components of a runtime, in creation order, by their type and each of its base types, so
/// finding by type is a lookup; destroyed ones are dropped at the end of the frame.
/// </summary>
internal sealed class ComponentRegistry
{
    private static readonly Dictionary<Type, (bool Update, bool Fixed, int Order)> TypeInfo = new();

    private readonly Dictionary<Type, List<Component>> _byType = new();
    private readonly List<Component> _all = new();

    /// <summary>Whether a type has its own Update and FixedUpdate, and its frame order; read once per type.</summary>
    public static (bool Update, bool Fixed, int Order) Info(Type type)
    {
        lock (TypeInfo)
        {
            if (TypeInfo.TryGetValue(type, out var info)) return info;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var update = type.GetMethod("Update", flags, Type.EmptyTypes)!.DeclaringType != typeof(Component);
            var fix = type.GetMethod("FixedUpdate", flags, Type.EmptyTypes)!.DeclaringType != typeof(Component);
            var order = type.GetCustomAttribute<UpdateOrderAttribute>()?.Order ?? 0;
            return TypeInfo[type] = (update, fix, order);
        }
    }

    public void Add(Component c)
    {
        for (var t = c.GetType(); t is not null && t != typeof(object); t = t.BaseType)
        {
            if (!_byType.TryGetValue(t, out var list)) _byType[t] = list = new List<Component>();
            list.Add(c);
        }
        _all.Add(c);
    }

    public IReadOnlyList<Component> OfExactType(Type type) =>
        _byType.TryGetValue(type, out var list) ? list : Array.Empty<Component>();

    public IReadOnlyList<Component> Of<T>() where T : Component => ListOf<T>();

    // The engine asks for a few types every frame; a slot per type, found once, saves the lookup by type.
    private List<Component>?[] _bySlot = new List<Component>?[16];
    private readonly List<Component> _none = new();

    /// <summary>As <see cref="Of{T}"/>, as the list itself, for the engine's own loops; never change it.</summary>
    public List<Component> ListOf<T>() where T : Component
    {
        var slot = TypeSlot<T>.Id;
        if (slot < _bySlot.Length && _bySlot[slot] is { } kept) return kept;
        if (!_byType.TryGetValue(typeof(T), out var list)) return _none;
        // Lists by type are never dropped, so the one found stays the list of the type.
        if (slot >= _bySlot.Length) Array.Resize(ref _bySlot, Math.Max(slot + 1, _bySlot.Length * 2));
        return _bySlot[slot] = list;
    }

    private static int _slots;

    private static class TypeSlot<T>
    {
        public static readonly int Id = Interlocked.Increment(ref _slots) - 1;
    }

    public T? FindFirst<T>() where T : class
    {
        if (typeof(Component).IsAssignableFrom(typeof(T)) && !typeof(T).IsInterface)
        {
            if (!_byType.TryGetValue(typeof(T), out var list)) return null;
            foreach (var c in list)
                if (!c.Destroyed && c.SceneObject.ActiveInHierarchy) return (T)(object)c;
            return null;
        }
        foreach (var c in _all)
            if (c is T t && !c.Destroyed && c.SceneObject.ActiveInHierarchy) return t;
        return null;
    }

    public void FindAll<T>(List<T> results) where T : Component
    {
        results.Clear();
        var list = ListOf<T>();
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Destroyed && c.SceneObject.ActiveInHierarchy) results.Add(Unsafe.As<T>(c)); // the list of the type holds nothing else
        }
    }

    /// <summary>A copy of the woken, active and enabled components, for steps that may change the set as they go.</summary>
    public Component[] LiveActive()
    {
        var list = new List<Component>();
        foreach (var c in _all)
            if (c.Awoken && c.IsActiveAndEnabled) list.Add(c);
        return list.ToArray();
    }

    public void ForgetDestroyed()
    {
        _all.RemoveAll(static c => c.Destroyed);
        foreach (var list in _byType.Values) list.RemoveAll(static c => c.Destroyed);
    }
}
