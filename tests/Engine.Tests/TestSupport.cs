using Lantern.Engine.Testing;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Lantern.Engine.Tests;

/// <summary>A script that records what happens to it into a shared list.</summary>
internal class Recorder : Script
{
    /// <summary>Recorders created while this is set log into it from their first callback (Awake) on.</summary>
    public static List<string>? Next;
    public List<string>? log = Next;
    public string tagName = "r";

    private void Add(string what) => log?.Add($"{Time.frameCount}:{tagName}.{what}");

    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void Start() => Add("Start");
    protected internal override void Update() => Add("Update");
    protected internal override void FixedUpdate() => Add("FixedUpdate");
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDestroy() => Add("OnDestroy");
    public void Tick() => Add("Tick");
}

internal static class Hosts
{
    /// <summary>A host on the repository's assets with an empty code-built scene holding a main camera at z = -10.</summary>
    public static SceneHost WithCamera(Action<Scene>? build = null)
    {
        var host = new SceneHost();
        host.StartWithCamera(build);
        return host;
    }

    public static GameObject Box(string name, Vector3 position, Transform? parent = null, float size = 1f)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.AddComponent<BoxCollider>().size = new Vector3(size, size, 0.2f);
        return go;
    }
}
