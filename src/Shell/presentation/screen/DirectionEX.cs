namespace PostProcessingExtend;

/// <summary>Direction of the RGB split; the value is the index of the shader pass that draws it.</summary>
public enum DirectionEX
{
    Horizontal = 0,
    Vertical = 1,
    Horizontal_Vertical = 2,
}
