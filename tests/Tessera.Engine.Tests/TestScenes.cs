/*
 * Supplies small parts for engine tests: components that write their lifecycle calls to a journal,
 * one that survives scene loads, and factories for a game and a collider box. Several probes can
 * share one journal list, so the order of its entries shows the order of calls across objects. The
 * early and late probes inherit the recording and differ only in update order.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.Testing;

namespace Tessera.Engine.Tests;

/// <summary>Records each lifecycle step into a shared journal.</summary>
public class Probe : Component
{
    /// <summary>
    /// Must be set before the first lifecycle call, because each override adds to it and a null
    /// list would throw.
    /// </summary>
    public List<string> Journal = null!;
    public string Label = "";

    protected override void Awake() => Journal.Add($"awake {Label}");
    protected override void Start() => Journal.Add($"start {Label}");
    protected override void Update() => Journal.Add($"update {Label}");
    protected override void OnPause(bool paused) => Journal.Add($"pause {paused} {Label}");
    protected override void OnDestroy() => Journal.Add($"destroy {Label}");
}

[UpdateOrder(-10)]
public sealed class EarlyProbe : Probe { }

[UpdateOrder(10)]
public sealed class LateProbe : Probe { }

/// <summary>The first instance stays across loads; a later one removes itself.</summary>
public sealed class KeepFirst : Component
{
    public int Id;

    protected override void Awake()
    {
        if (!Runtime.KeepFirst(this)) Runtime.DestroyNow(SceneObject);
    }
}

internal static class Scenes
{
    public static HeadlessGame Game(params SceneRecipe[] scenes) => new(scenes);

    public static SceneObject Box(GameRuntime rt, string name, Vector2 at, int layer = 0, bool trigger = false)
    {
        var o = rt.CreateObject(name);
        o.Transform.Position = new Vector3(at, 0);
        o.Layer = layer;
        o.AddComponent<BoxCollider2D>(c => c.IsTrigger = trigger);
        return o;
    }
}
