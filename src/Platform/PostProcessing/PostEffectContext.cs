namespace Platform;

/// <summary>What an effect renderer gets for one camera frame: the camera, the image to read, the image to fill,
/// the command list and the renderer's own property sheets.</summary>
public sealed class PostEffectContext
{
    internal PostEffectContext(Camera camera, CommandList command)
    {
        this.camera = camera;
        this.command = command;
    }

    public Camera camera { get; }

    public CommandList command { get; }

    public RenderTexture source { get; internal set; } = null!;

    public RenderTexture destination { get; internal set; } = null!;

    /// <summary>The sheets of the renderer being run.</summary>
    public PropertySheets propertySheets { get; internal set; } = null!;

    public int width => source.Width;

    public int height => source.Height;
}
