namespace Platform;

/// <summary>
/// The drawing commands an effect renderer issues: full-screen passes, copies and profiling samples. Commands run
/// at once; the samples closed during a camera's stack are kept until its next frame, for profiling and tests.
/// </summary>
public sealed class CommandList
{
    private readonly Stack<string> open = new();
    private readonly List<string> closed = new();
    private static readonly HashSet<string> WarnedPasses = new(StringComparer.Ordinal);

    /// <summary>The samples closed in this camera's last stack run, in closing order.</summary>
    public IReadOnlyList<string> Samples => closed;

    public void BeginSample(string name) => open.Push(name ?? "");

    public void EndSample(string name)
    {
        if (open.Count == 0 || open.Peek() != name)
        {
            EngineConsole.Warning("profiling sample " + name + " ended without being begun");
            return;
        }
        closed.Add(open.Pop());
    }

    /// <summary>
    /// Draws one full-screen triangle from <paramref name="source"/> into <paramref name="destination"/> with the
    /// sheet's values and pass, without clearing and without depth. A sheet without a shader, or a pass the shader
    /// lacks, gives a plain copy (the latter says so once).
    /// </summary>
    public void BlitFullscreenTriangle(RenderTexture source, RenderTexture destination, PropertySheet sheet, int pass)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        if (sheet.Shader is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        if (pass < 0 || pass >= sheet.Shader.PassCount)
        {
            lock (WarnedPasses)
                if (WarnedPasses.Add(sheet.Shader.Name + "#" + pass))
                    EngineConsole.Warning("shader " + sheet.Shader.Name + " has no pass " + pass + "; the effect copies its source");
            Graphics.Blit(source, destination);
            return;
        }
        Graphics.DrawFullScreenTriangle(source, destination, sheet.Material, pass);
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> unchanged.</summary>
    public void Blit(RenderTexture source, RenderTexture destination) => Graphics.Blit(source, destination);

    internal void BeginFrame()
    {
        open.Clear();
        closed.Clear();
    }

    internal void EndFrame()
    {
        if (open.Count == 0) return;
        EngineConsole.Warning("profiling samples left open: " + string.Join(", ", open));
        open.Clear();
    }
}
