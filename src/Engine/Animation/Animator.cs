namespace Lantern.Engine;

/// <summary>
/// Plays a <see cref="RuntimeAnimatorController"/> on its object. Stepped in the animation phase of the frame (after
/// Update, the physics steps, timers and coroutines, before LateUpdate), in this order: one transition at most
/// (from any state first, then from the current state, in file order; a transition from any state never
/// re-enters the state it leads to), then the state's time advances by the frame time × <see cref="speed"/> ×
/// the state's speed, then the events whose time was passed are called, then the curves are written. Writing
/// after the scripts' Update means an animated property overrides what code set in the same frame; properties the
/// current clip has no curve for are left alone. There is no root motion: position curves set the local position.
/// <para>
/// Events: the first step of a state includes its start, so an event at 0 fires in the first frame; an event is
/// called once per pass, again after each loop (several times in a frame that spans several loops), and exactly
/// once at the end of a one-shot clip even when the frame overshoots it. A called method that changes the state,
/// the controller or the animator ends the calls of that frame.
/// </para>
/// <para>
/// Assigning a different controller starts its default state with its parameters at their defaults; assigning the
/// same one again changes nothing; clearing it (null) stops the animation and leaves the properties as they are.
/// Disabling the animator (or its object) stops it; enabling it again starts the default state afresh, keeping the
/// parameter values. Parameters of unknown names, and every call with no controller, do nothing.
/// </para>
/// </summary>
public sealed class Animator : Behaviour, IFrameAnimated, IUsesAssets
{
    private const double Eps = 1e-5;

    private RuntimeAnimatorController? _controller;
    private bool[] _values = [];
    private int _state = -1;
    private double _time;
    private bool _fromStart;
    private int _serial;
    private AnimationClip? _clip;
    private Binding[] _bindings = [];
    private int _boundSerial = -1;

    private struct Binding
    {
        public ClipCurve curve;
        public Transform? transform;
        public GameObject? gameObject;
        public Component? component;
    }

    /// <summary>Multiplies the playback speed of every state (0 holds the animation where it is).</summary>
    public float speed { get; set; } = 1f;

    /// <summary>Kept for callers; this engine applies no root motion.</summary>
    public bool applyRootMotion { get; set; }

    /// <summary>The controller played; see the class remarks for what assigning and clearing do.</summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(value, _controller)) return;
            _controller = value;
            _values = value == null ? [] : value.parameters.Select(p => p.Default).ToArray();
            if (value == null) { _state = -1; _clip = null; _serial++; _bindings = []; }
            else Enter(value.defaultState, 0);
        }
    }

    /// <summary>Assigns the controller at a resource path ("Animation/laba"); null or "" clears it.</summary>
    public void SetController(string? path) =>
        runtimeAnimatorController = string.IsNullOrEmpty(path) ? null : Resources.Load<RuntimeAnimatorController>(path);

    /// <summary>Jumps to a state, at a point of its clip given as a fraction of its length. An unknown name is logged and ignored.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (_controller == null) return;
        int i = _controller.StateIndex(stateName);
        if (i < 0) { Debug.LogWarning($"Animator on {transform.GetPath()}: no state \"{stateName}\" in {_controller.name}"); return; }
        var clip = ClipOf(i);
        Enter(i, clip == null ? 0 : normalizedTime * clip.length);
    }

    public void SetBool(string name, bool value)
    {
        int i = Param(name, AnimatorParameterType.Bool);
        if (i >= 0) _values[i] = value;
    }

    public bool GetBool(string name)
    {
        int i = Param(name, AnimatorParameterType.Bool);
        return i >= 0 && _values[i];
    }

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger);
        if (i >= 0) _values[i] = true;
    }

    public void ResetTrigger(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger);
        if (i >= 0) _values[i] = false;
    }

    private int Param(string name, AnimatorParameterType type)
    {
        if (_controller == null) return -1;
        int i = _controller.ParameterIndex(name);
        return i >= 0 && _controller.parameters[i].Type == type ? i : -1;
    }

    /// <summary>The current state; the layer is ignored (animators here have one). Empty with no controller.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        if (_controller == null || _state < 0) return new AnimatorStateInfo { name = "" };
        var st = _controller.states[_state];
        float len = _clip?.length ?? 0;
        return new AnimatorStateInfo
        {
            name = st.Name,
            normalizedTime = len > 0 ? (float)(_time / len) : 0,
            length = len,
            speed = st.Speed,
            loop = _clip?.loop ?? false,
        };
    }

    internal override void OnEngineEnable()
    {
        if (_controller != null) Enter(_controller.defaultState, 0);
    }

    private AnimationClip? ClipOf(int state)
    {
        var path = _controller!.states[state].ClipPath;
        return path == null ? null : Resources.Load<AnimationClip>(path);
    }

    private void Enter(int state, double time)
    {
        _state = state;
        _time = time;
        _fromStart = true;
        _serial++;
        _clip = ClipOf(state);
    }

    public void Animate(float deltaTime)
    {
        var ctrl = _controller;
        if (ctrl == null || _state < 0) return;
        TryTransition(ctrl);
        var clip = _clip;
        if (clip == null) return;
        double prev = _time;
        double step = (double)deltaTime * speed * ctrl.states[_state].Speed;
        if (step < 0) step = 0; // no backward playback
        _time += step;
        bool fromStart = _fromStart;
        _fromStart = false;
        int serial = _serial;
        if (clip.EventList.Count > 0 && !FireEvents(clip, prev, _time, fromStart, serial)) return;
        WritePose(clip, serial);
    }

    private void TryTransition(RuntimeAnimatorController ctrl)
    {
        var len = _clip?.length ?? 0;
        double norm = len > 0 ? _time / len : 1;
        foreach (var t in ctrl.transitions)
        {
            if (t.From >= 0 ? t.From != _state : t.To == _state) continue;
            if (t.ExitTime is float exit && norm + Eps < exit) continue;
            bool ok = true;
            foreach (var c in t.Conditions)
                if (_values[c.Parameter] != c.Value) { ok = false; break; }
            if (!ok) continue;
            foreach (var c in t.Conditions)
                if (ctrl.parameters[c.Parameter].Type == AnimatorParameterType.Trigger) _values[c.Parameter] = false;
            Enter(t.To, 0);
            return;
        }
    }

    /// <summary>Calls the events passed between two playback times; false when a call changed the animator.</summary>
    private bool FireEvents(AnimationClip clip, double prev, double cur, bool fromStart, int serial)
    {
        var events = clip.EventList;
        double L = clip.length;
        if (!clip.loop)
        {
            prev = Math.Min(prev, L);
            cur = Math.Min(cur, L);
            if (!fromStart && cur <= prev) return true;
            foreach (var e in events.ToArray())
            {
                double o = e.time;
                if (!Passed(o, cur) || (fromStart ? o + Eps < prev : Passed(o, prev))) continue;
                if (!Call(e, serial)) return false;
            }
            return true;
        }
        long firstPass = (long)Math.Floor((prev + Eps) / L);
        long lastPass = (long)Math.Floor((cur + Eps) / L);
        if (lastPass - firstPass > 1000) firstPass = lastPass - 1000; // a stall does not replay thousands of loops
        var snapshot = events.ToArray();
        for (long k = Math.Max(0, firstPass - 1); k <= lastPass; k++)
            foreach (var e in snapshot)
            {
                double o = k * L + e.time;
                if (!Passed(o, cur) || (fromStart ? o + Eps < prev : Passed(o, prev))) continue;
                if (!Call(e, serial)) return false;
            }
        return true;

        static bool Passed(double occurrence, double t) => occurrence <= t + Eps;
    }

    private bool Call(AnimationEvent e, int serial)
    {
        gameObject.SendMessage(e.functionName, null, requireReceiver: true);
        return serial == _serial && !destroyed && !destroyPending && enabledRaw && gameObject.activeInHierarchy;
    }

    private void WritePose(AnimationClip clip, int serial)
    {
        if (_boundSerial != serial) Bind(clip, serial);
        double L = clip.length;
        float t = (float)(clip.loop ? _time - Math.Floor((_time + Eps) / L) * L : Math.Min(_time, L));
        if (t < 0) t = 0;
        for (int i = 0; i < _bindings.Length; i++)
        {
            ref var b = ref _bindings[i];
            var c = b.curve;
            int k = AnimationClip.Segment(c.times, t, out float f);
            switch (c.property)
            {
                case AnimatedProperty.Position:
                case AnimatedProperty.Scale:
                case AnimatedProperty.Rotation:
                {
                    var tr = b.transform;
                    if (tr is null || tr.destroyed) continue;
                    var v = f > 0 && k + 1 < c.values.Length ? Vector4.Lerp(c.values[k], c.values[k + 1], f) : c.values[k];
                    var v3 = new Vector3(v.x, v.y, v.z);
                    if (c.property == AnimatedProperty.Position) { if (!tr.localPosition.Equals(v3)) tr.localPosition = v3; }
                    else if (c.property == AnimatedProperty.Scale) { if (!tr.localScale.Equals(v3)) tr.localScale = v3; }
                    else { var q = Quaternion.Euler(v3); if (!tr.localRotation.Equals(q)) tr.localRotation = q; }
                    break;
                }
                case AnimatedProperty.Color:
                {
                    var v = f > 0 && k + 1 < c.values.Length ? Vector4.Lerp(c.values[k], c.values[k + 1], f) : c.values[k];
                    var col = new Color(v.x, v.y, v.z, v.w);
                    switch (b.component)
                    {
                        case SpriteRenderer sr when !sr.destroyed: sr.color = col; break;
                        case UI.Graphic g when !g.destroyed: g.color = col; break;
                        case TextMesh tm when !tm.destroyed: tm.color = col; break;
                    }
                    break;
                }
                case AnimatedProperty.Sprite:
                {
                    var s = c.sprites[k];
                    switch (b.component)
                    {
                        case SpriteRenderer sr when !sr.destroyed: sr.sprite = s; break;
                        case UI.Image im when !im.destroyed: im.sprite = s; break;
                    }
                    break;
                }
                case AnimatedProperty.Active:
                {
                    var go = b.gameObject;
                    bool on = c.values[k].x > 0.5f;
                    if (go is not null && !go.destroyed && go.activeSelf != on) go.SetActive(on);
                    // Deactivating our own object (or an ancestor) stops this animator at once.
                    if (serial != _serial || !gameObject.activeInHierarchy) return;
                    break;
                }
                case AnimatedProperty.Enabled:
                {
                    bool on = c.values[k].x > 0.5f;
                    if (b.component is Behaviour bh && !bh.destroyed && bh.enabled != on) bh.enabled = on;
                    if (serial != _serial || !enabledRaw) return;
                    break;
                }
            }
        }
    }

    /// <summary>Finds the objects and components the clip's curves animate; missing ones are skipped.</summary>
    private void Bind(AnimationClip clip, int serial)
    {
        _boundSerial = serial;
        var list = new List<Binding>(clip.curves.Length);
        foreach (var c in clip.curves)
        {
            var t = c.path.Length == 0 ? transform : transform.FindPath(c.path.AsSpan());
            if (t == null) continue;
            var go = t.gameObject;
            var b = new Binding { curve = c, transform = t, gameObject = go };
            switch (c.property)
            {
                case AnimatedProperty.Sprite:
                    b.component = c.component != null ? go.GetComponent(c.component)
                        : (Component?)go.GetComponent<SpriteRenderer>() ?? go.GetComponent<UI.Image>();
                    if (b.component == null) continue;
                    break;
                case AnimatedProperty.Color:
                    b.component = c.component != null ? go.GetComponent(c.component)
                        : (Component?)go.GetComponent<SpriteRenderer>() ?? (Component?)go.GetComponent<UI.Graphic>() ?? go.GetComponent<TextMesh>();
                    if (b.component == null) continue;
                    break;
                case AnimatedProperty.Enabled:
                    b.component = c.component != null ? go.GetComponent(c.component)
                        : (Component?)go.GetComponent<Renderer>() ?? go.GetComponent<UI.Graphic>();
                    if (b.component is not Behaviour) continue;
                    break;
            }
            list.Add(b);
        }
        _bindings = list.ToArray();
    }

    public void CollectAssets(HashSet<object> into)
    {
        if (_controller == null) return;
        into.Add(_controller);
        foreach (var st in _controller.states)
        {
            if (st.ClipPath == null || Resources.Load<AnimationClip>(st.ClipPath) is not { } clip) continue;
            into.Add(clip);
            foreach (var c in clip.curves)
                foreach (var s in c.sprites)
                    if (s != null) { into.Add(s); into.Add(s.texture); }
        }
    }

    internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Animator)source;
        base.CopyFrom(source, map);
        // The copy plays on its own: fresh state, own parameter values, bindings to its own tree.
        _values = (bool[])s._values.Clone();
        _bindings = [];
        _boundSerial = -1;
        if (_controller != null) Enter(_controller.defaultState, 0);
    }
}
