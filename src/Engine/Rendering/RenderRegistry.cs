namespace Engine.Rendering;

/// <summary>
/// The renderers, cameras, lights, lines and video players that take part in the frame (enabled, on active
/// objects), kept up to date by their own enable and disable, so the renderer never searches the scene. <see cref="Version"/> moves on every
/// change of the lists.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<PostEffect> _effects = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<Animation.VideoPlayer> _videos = new();
    private readonly List<Mirror> _mirrors = new();

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<PostEffect> PostEffects => _effects;
    public IReadOnlyList<LineRenderer> Lines => _lines;
    public IReadOnlyList<Animation.VideoPlayer> Videos => _videos;
    public IReadOnlyList<Mirror> Mirrors => _mirrors;
    public int Version { get; private set; }

    public static RenderRegistry Of(World world)
    {
        var registry = world.Services.TryGet<RenderRegistry>();
        if (registry == null)
        {
            registry = new RenderRegistry();
            world.Services.Set(registry);
        }
        return registry;
    }

    internal void Add(MeshRenderer r)
    {
        r.RegistryIndex = _renderers.Count;
        _renderers.Add(r);
        Version++;
    }

    internal void Remove(MeshRenderer r) { if (SwapRemove(_renderers, r)) Version++; }
    internal void Add(Camera c) { _cameras.Add(c); Version++; }
    internal void Remove(Camera c) { if (_cameras.Remove(c)) Version++; }
    internal void Add(Light l) { _lights.Add(l); Version++; }
    internal void Remove(Light l) { if (_lights.Remove(l)) Version++; }
    internal void Add(PostEffect e) { _effects.Add(e); Version++; }
    internal void Remove(PostEffect e) { if (_effects.Remove(e)) Version++; }
    internal void Add(LineRenderer l) { _lines.Add(l); Version++; }
    internal void Remove(LineRenderer l) { if (_lines.Remove(l)) Version++; }
    internal void Add(Animation.VideoPlayer v) { _videos.Add(v); Version++; }
    internal void Remove(Animation.VideoPlayer v) { if (_videos.Remove(v)) Version++; }
    internal void Add(Mirror m) { _mirrors.Add(m); Version++; }
    internal void Remove(Mirror m) { if (_mirrors.Remove(m)) Version++; }

    // Renderers come and go by the hundred (walkers, a scene load, a car shown or hidden), and their order does not
    // matter: each knows its place in the list, so leaving it costs the same however many there are.
    private static bool SwapRemove(List<MeshRenderer> list, MeshRenderer r)
    {
        int i = r.RegistryIndex;
        if ((uint)i >= (uint)list.Count || list[i] != r) return false;
        var last = list[^1];
        list[i] = last;
        last.RegistryIndex = i;
        list.RemoveAt(list.Count - 1);
        r.RegistryIndex = -1;
        return true;
    }
}
