namespace Framework;

/// <summary>Stands for every enumeration over a 32-bit integer in the holder instances that are compiled in.</summary>
internal enum IntEnum : int
{
    A = 0,
    B = 1,
}
