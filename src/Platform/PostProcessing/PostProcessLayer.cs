using System.Collections.Concurrent;
using System.Reflection;

namespace Platform;

/// <summary>
/// The post-processing stack of one camera, as part of the camera's image step. Each frame it blends the global
/// volumes seen through <see cref="volumeLayer"/> (and the profile of the live virtual camera of the camera's
/// <see cref="CameraBrain"/>, on top) into its own copy of every effect's settings, then runs the effects that
/// are on: the built-in ones first, then the added ones, each from the previous image into the next.
/// </summary>
public sealed class PostProcessLayer : Behaviour, IImageEffect
{
    private static readonly ConcurrentDictionary<Type, PostEffectAttribute?> Registrations = new();
    private static long typeCounter;
    private static readonly ConcurrentDictionary<Type, long> TypeOrder = new();

    private readonly Dictionary<Type, Entry> entries = new();
    // Kinds that cannot run here (unregistered, or failing to set up): said once, then skipped.
    private readonly HashSet<Type> unusable = new();
    private readonly CommandList command = new();
    private PostEffectContext? context;

    /// <summary>Bit n admits volumes on object layer n; all layers by default.</summary>
    public int volumeLayer = -1;

    /// <summary>The profiling samples of the last frame's effects.</summary>
    public CommandList Commands => command;

    /// <summary>This camera's blended settings of that kind, or null before the kind has appeared in a profile.</summary>
    public T? GetSettings<T>() where T : PostEffectSettings => entries.TryGetValue(typeof(T), out var e) ? (T)e.Settings : null;

    /// <summary>This camera's renderer of that kind of settings, or null before the kind has appeared.</summary>
    public PostEffectRenderer? GetRenderer<T>() where T : PostEffectSettings => entries.TryGetValue(typeof(T), out var e) ? e.Renderer : null;

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var camera = SceneObject.GetComponent<Camera>();
        if (camera is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        context ??= new PostEffectContext(camera, command);
        command.BeginFrame();
        try
        {
            Blend();
            Run(source, destination);
        }
        finally
        {
            command.EndFrame();
        }
    }

    protected internal override void OnDestroy()
    {
        foreach (var e in entries.Values)
        {
            try { e.Renderer.Release(); }
            catch (Exception ex) { EngineConsole.Exception(ex); }
            e.Renderer.Sheets.Release();
        }
        entries.Clear();
    }

    private void Blend()
    {
        foreach (var e in entries.Values) e.ResetToDefaults();
        foreach (var volume in PostProcessVolume.Active())
        {
            int layer = volume.SceneObject.Layer;
            if (layer is < 0 or > 31 || (volumeLayer & (1 << layer)) == 0) continue;
            BlendProfile(volume.profile, volume.weight);
        }
        if (SceneObject.GetComponent<CameraBrain>() is { IsActiveAndEnabled: true } brain && brain.LiveCamera is { } live)
        {
            foreach (var ext in live.Extensions)
                if (ext is VirtualCameraPostProcessing { IsActiveAndEnabled: true } pp) BlendProfile(pp.profile, pp.weight);
        }
    }

    private void BlendProfile(PostProcessProfile? profile, float weight)
    {
        if (profile is null) return;
        float t = Math.Clamp(weight, 0f, 1f);
        if (!(t > 0)) return;
        foreach (var s in profile.settings)
        {
            if (s is null || !s.active) continue;
            if (EntryFor(s.GetType()) is not { } entry) continue;
            var to = s.Parameters;
            var into = entry.Settings.Parameters;
            for (int i = 0; i < to.Count && i < into.Count; i++)
            {
                if (!to[i].overrideState) continue;
                into[i].BlendTowards(to[i], t);
                into[i].overrideState = true;
            }
        }
    }

    private void Run(RenderTexture source, RenderTexture destination)
    {
        var ctx = context!;
        var on = entries.Values.Where(e => Safe(() => e.Settings.IsEnabledAndSupported(ctx)))
            .OrderBy(e => e.Stage).ThenBy(e => e.Order).ToList();
        if (on.Count == 0)
        {
            Graphics.Blit(source, destination);
            return;
        }
        var from = source;
        for (int i = 0; i < on.Count; i++)
        {
            var to = i == on.Count - 1 ? destination : RenderTexture.GetTemporary(source.Width, source.Height, 0);
            ctx.source = from;
            ctx.destination = to;
            ctx.propertySheets = on[i].Renderer.Sheets;
            try
            {
                on[i].Renderer.Render(ctx);
            }
            catch (Exception e)
            {
                EngineConsole.Exception(e);
                Graphics.Blit(from, to);
            }
            if (!ReferenceEquals(from, source)) RenderTexture.ReleaseTemporary(from);
            from = to;
        }
    }

    private static bool Safe(Func<bool> test)
    {
        try { return test(); }
        catch (Exception e) { EngineConsole.Exception(e); return false; }
    }

    private Entry? EntryFor(Type type)
    {
        if (entries.TryGetValue(type, out var entry)) return entry;
        if (unusable.Contains(type)) return null;
        var reg = Registrations.GetOrAdd(type, static t => t.GetCustomAttribute<PostEffectAttribute>());
        if (reg is null)
        {
            unusable.Add(type);
            EngineConsole.Warning(type.Name + " is not registered as an effect (it has no PostEffect attribute); it is ignored");
            return null;
        }
        PostEffectSettings defaults, settings;
        PostEffectRenderer renderer;
        try
        {
            defaults = (PostEffectSettings)Activator.CreateInstance(type)!;
            settings = (PostEffectSettings)Activator.CreateInstance(type)!;
            renderer = (PostEffectRenderer)Activator.CreateInstance(reg.Renderer)!;
            renderer.SetSettings(settings);
            renderer.Init();
        }
        catch (Exception e)
        {
            unusable.Add(type);
            EngineConsole.Error("effect " + type.Name + " cannot be set up: " + (e.InnerException ?? e).Message);
            return null;
        }
        entry = new Entry(defaults, settings, renderer, reg.Stage, TypeOrder.GetOrAdd(type, _ => Interlocked.Increment(ref typeCounter)));
        entries[type] = entry;
        return entry;
    }

    private sealed class Entry(PostEffectSettings defaults, PostEffectSettings settings, PostEffectRenderer renderer, PostEffectStage stage, long order)
    {
        public PostEffectSettings Settings { get; } = settings;
        public PostEffectRenderer Renderer { get; } = renderer;
        public PostEffectStage Stage { get; } = stage;
        public long Order { get; } = order;

        public void ResetToDefaults()
        {
            var from = defaults.Parameters;
            var into = Settings.Parameters;
            for (int i = 0; i < from.Count; i++) into[i].CopyFrom(from[i]);
        }
    }
}
