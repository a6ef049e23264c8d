/*
 * Looks up the split shader in Init, then in Render packs the settings into two vectors on that
 * shader's property sheet and blits source to destination.
 */
using System.Numerics;
using Platform;

namespace PostProcessingExtend;

/// <summary>Draws <see cref="GlitchRGBSplit"/> with the pass of its split direction.</summary>
public sealed class GlitchRGBSplitRender : PostEffectRenderer<GlitchRGBSplit>
{
    public Shader? shader;

    public override void Init() => shader = Shader.Find(ExtendShaders.GlitchRGBSplit);

    public override void Render(PostEffectContext context)
    {
        var s = settings;
        var cmd = context.command;
        cmd.BeginSample("GlitchRGBSplit");
        var sheet = context.propertySheets.Get(shader);
        sheet.SetVector("_Params", new Vector4(s.Fading.value, s.Amount.value, s.Speed.value, s.CenterFading.value));
        sheet.SetVector("_Params2", new Vector4(1f, s.AmountR.value, s.AmountB.value, 0f));
        // The enum value is the pass index, so Vertical (1) draws with pass 1; renumbering
        // DirectionEX would select another pass.
        cmd.BlitFullscreenTriangle(context.source, context.destination, sheet, (int)s.SplitDirection.value);
        cmd.EndSample("GlitchRGBSplit");
    }
}
