namespace Tavlito.Engine.Scene;

/// <summary>
/// Scenes built in code by registered builders and loaded by name. A load replaces every object of the current
/// scene; objects kept across scenes (<see cref="Device.KeepAcrossScenes"/>) stay. A load asked for during a frame
/// happens at the end of that frame.
/// </summary>
public sealed class SceneManager
{
    readonly Device device;
    readonly Dictionary<string, Action<Node>> builders = new(StringComparer.Ordinal);
    string? pending;

    internal SceneManager(Device device) => this.device = device;

    public string? Current { get; private set; }
    public int LoadCount { get; private set; }
    public IReadOnlyCollection<string> Registered => builders.Keys;

    /// <summary>Registers how a scene is built: the builder fills the given scene root.</summary>
    public void Register(string name, Action<Node> build) => builders[name] = build;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Loads a scene at the end of the current frame.</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        pending = name;
    }

    public bool IsLoading => pending != null;

    internal void LoadPending()
    {
        if (pending == null) return;
        var name = pending;
        pending = null;
        LoadNow(name);
    }

    /// <summary>Replaces the scene at once.</summary>
    public void LoadNow(string name)
    {
        if (!builders.TryGetValue(name, out var build)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        foreach (var child in device.SceneRoot.Children.ToArray()) child.Destroy();
        device.SceneRoot.Name = name;
        Current = name;
        LoadCount++;
        build(device.SceneRoot);
        device.Log($"scene {name} loaded");
    }
}
