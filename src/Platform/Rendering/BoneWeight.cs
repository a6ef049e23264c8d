namespace Platform;

/// <summary>
/// Up to four bones that move one vertex of a skinned mesh, as indices into the renderer's bones with their
/// weights. Weights need not add up to 1; a vertex whose weights add up to 0 stays where the mesh has it.
/// </summary>
public readonly record struct BoneWeight(int Bone0, float Weight0, int Bone1 = 0, float Weight1 = 0, int Bone2 = 0, float Weight2 = 0, int Bone3 = 0, float Weight3 = 0);
