namespace Platform;

/// <summary>One draw the headless back end recorded: where, what, with which material and pass, and how culled.</summary>
public sealed record RecordedDraw(string Target, string Mesh, int Submesh, Material Material, int Pass, IReadOnlyList<string> Keywords, CullMode Cull, BlendMode Blend);
