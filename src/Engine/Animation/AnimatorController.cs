using System.Text.Json;

namespace Lantern.Engine;

public enum AnimatorParameterType { Bool, Trigger }

/// <summary>
/// A state machine for animators: parameters (bools and triggers), states that each play one clip at a speed, a
/// default state, and transitions. Controllers are resource files "PATH.controller" (JSON, format in
/// docs/engine.md) loaded with <c>Resources.Load&lt;RuntimeAnimatorController&gt;</c>; one loaded controller is shared
/// by every animator that uses it, each keeping its own state and parameter values. A state names its clip by
/// resource path; the clip is looked up when the state is entered, so events added to the loaded clip apply.
/// </summary>
public sealed class RuntimeAnimatorController
{
    internal sealed record Parameter(string Name, AnimatorParameterType Type, bool Default);
    internal sealed record State(string Name, string? ClipPath, float Speed);
    internal sealed record Condition(int Parameter, bool Value);
    internal sealed record Transition(int From, int To, Condition[] Conditions, float? ExitTime);

    internal Parameter[] parameters = [];
    internal State[] states = [];
    internal Transition[] transitions = [];
    internal int defaultState;

    public string name { get; }

    private RuntimeAnimatorController(string name) { this.name = name; }

    /// <summary>The state names, in file order.</summary>
    public IReadOnlyList<string> stateNames => states.Select(s => s.Name).ToArray();

    /// <summary>The clips of the states that have one (loaded now).</summary>
    public AnimationClip[] animationClips => states.Where(s => s.ClipPath != null).Select(s => Resources.Load<AnimationClip>(s.ClipPath!)).OfType<AnimationClip>().Distinct().ToArray();

    internal int StateIndex(string stateName)
    {
        for (int i = 0; i < states.Length; i++) if (states[i].Name == stateName) return i;
        return -1;
    }

    internal int ParameterIndex(string parameterName)
    {
        for (int i = 0; i < parameters.Length; i++) if (parameters[i].Name == parameterName) return i;
        return -1;
    }

    /// <summary>Reads a controller from its JSON text.</summary>
    public static RuntimeAnimatorController Parse(string json, string name, string source = "(text)")
    {
        using var doc = JsonDocument.Parse(json, AssetJson.Options);
        var root = doc.RootElement;
        var c = new RuntimeAnimatorController(name);
        var ps = new List<Parameter>();
        if (root.TryGetProperty("parameters", out var pe))
            foreach (var p in pe.EnumerateArray())
            {
                string n = p.GetProperty("name").GetString() ?? "";
                string t = p.TryGetProperty("type", out var te) ? te.GetString() ?? "bool" : "bool";
                var type = t.ToLowerInvariant() switch
                {
                    "bool" => AnimatorParameterType.Bool,
                    "trigger" => AnimatorParameterType.Trigger,
                    _ => throw new InvalidDataException($"{source}: parameter \"{n}\" has an unknown type \"{t}\" (bool or trigger)"),
                };
                if (n.Length == 0 || ps.Any(x => x.Name == n)) throw new InvalidDataException($"{source}: parameter names must be given and unique (\"{n}\")");
                ps.Add(new Parameter(n, type, type == AnimatorParameterType.Bool && p.TryGetProperty("default", out var d) && d.GetBoolean()));
            }
        c.parameters = ps.ToArray();
        var states = new List<State>();
        foreach (var s in root.GetProperty("states").EnumerateArray())
        {
            string n = s.GetProperty("name").GetString() ?? "";
            if (n.Length == 0 || states.Any(x => x.Name == n)) throw new InvalidDataException($"{source}: state names must be given and unique (\"{n}\")");
            string? clip = s.TryGetProperty("clip", out var ce) && ce.ValueKind == JsonValueKind.String ? ce.GetString() : null;
            float speed = s.TryGetProperty("speed", out var se) ? se.GetSingle() : 1f;
            states.Add(new State(n, clip, speed));
        }
        if (states.Count == 0) throw new InvalidDataException($"{source}: a controller needs at least one state");
        c.states = states.ToArray();
        c.defaultState = 0;
        if (root.TryGetProperty("defaultState", out var ds))
        {
            c.defaultState = c.StateIndex(ds.GetString() ?? "");
            if (c.defaultState < 0) throw new InvalidDataException($"{source}: default state \"{ds.GetString()}\" is not a state");
        }
        var ts = new List<Transition>();
        if (root.TryGetProperty("transitions", out var te2))
            foreach (var t in te2.EnumerateArray())
            {
                string from = t.GetProperty("from").GetString() ?? "";
                string to = t.GetProperty("to").GetString() ?? "";
                int fi = from is "*" or "Any" or "AnyState" ? -1 : c.StateIndex(from);
                int ti = c.StateIndex(to);
                if ((fi < 0 && from is not ("*" or "Any" or "AnyState")) || ti < 0)
                    throw new InvalidDataException($"{source}: transition \"{from}\" -> \"{to}\" names an unknown state");
                var conds = new List<Condition>();
                if (t.TryGetProperty("conditions", out var ce))
                    foreach (var cond in ce.EnumerateArray())
                    {
                        string pn = cond.GetProperty("parameter").GetString() ?? "";
                        int pi = c.ParameterIndex(pn);
                        if (pi < 0) throw new InvalidDataException($"{source}: transition \"{from}\" -> \"{to}\" tests an unknown parameter \"{pn}\"");
                        bool value = c.parameters[pi].Type == AnimatorParameterType.Trigger || cond.GetProperty("value").GetBoolean();
                        conds.Add(new Condition(pi, value));
                    }
                float? exit = t.TryGetProperty("exitTime", out var ee) ? ee.GetSingle() : null;
                if (conds.Count == 0 && exit == null) throw new InvalidDataException($"{source}: transition \"{from}\" -> \"{to}\" needs conditions or an exit time");
                ts.Add(new Transition(fi, ti, conds.ToArray(), exit));
            }
        // Transitions from any state are tested before those of the current state.
        c.transitions = ts.Where(x => x.From < 0).Concat(ts.Where(x => x.From >= 0)).ToArray();
        return c;
    }
}

/// <summary>The current state of an animator (its first and only layer).</summary>
public readonly struct AnimatorStateInfo
{
    public string name { get; init; }
    /// <summary>Time in the state divided by the clip's length: 1 at the end of the first pass, 2.5 halfway through the third; it keeps growing after a one-shot clip ended.</summary>
    public float normalizedTime { get; init; }
    /// <summary>The clip's length in seconds (0 for a state without a clip).</summary>
    public float length { get; init; }
    public float speed { get; init; }
    public bool loop { get; init; }
    public bool IsName(string stateName) => name == stateName;
}
