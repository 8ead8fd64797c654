using System.Runtime.CompilerServices;
using Vaultier.Engine.SceneGraph;

namespace Vaultier.Tests.Engine;

/// <summary>The hooks each scene has seen, as "object.Hook" entries in call order.</summary>
public static class Journal
{
    static readonly ConditionalWeakTable<Scene, List<string>> Entries = new();

    public static List<string> For(Scene scene) => Entries.GetValue(scene, _ => new List<string>());

    public static int First(this List<string> journal, string entry) => journal.IndexOf(entry);
    public static int Last(this List<string> journal, string entry) => journal.LastIndexOf(entry);
    public static int Count(this List<string> journal, string entry) => journal.Count(e => e == entry);
    /// <summary>The entries of one hook, in order, without the hook name: ["a", "b"] for a.Start, b.Start.</summary>
    public static List<string> Of(this List<string> journal, string hook) =>
        journal.Where(e => e.EndsWith("." + hook, StringComparison.Ordinal)).Select(e => e[..^(hook.Length + 1)]).ToList();
}

/// <summary>Writes every lifecycle hook it gets into its scene's journal, under its object's name.</summary>
public class Probe : Component
{
    /// <summary>Runs inside Update after the journal entry (settable once the component exists).</summary>
    public Action<Probe>? OnUpdate;
    /// <summary>Hook names in which this probe throws, for the fault-isolation cases.</summary>
    public HashSet<string> ThrowIn = new();

    void Note(string hook)
    {
        Journal.For(Scene).Add($"{gameObject.name}.{hook}");
        if (ThrowIn.Contains(hook)) Explode(hook);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Explode(string hook) => throw new InvalidOperationException($"probe fault in {hook}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void OnEndOfFrame() => Note("OnEndOfFrame");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationQuit() => Note("OnApplicationQuit");
}

/// <summary>A component with nothing of its own, to own routines.</summary>
public sealed class RoutineHost : Component
{
    public Action? OnUpdate;
    protected override void Update() => OnUpdate?.Invoke();
}
