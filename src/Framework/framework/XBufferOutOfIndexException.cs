namespace Framework;

/// <summary>
/// Raised by <see cref="XBuffer"/> readers when the bytes a value needs do not all lie inside the array,
/// or when a count read from the data is negative or larger than what remains.
/// </summary>
public class XBufferOutOfIndexException : Exception
{
    public XBufferOutOfIndexException()
        : base("XBuffer read outside the buffer")
    {
    }

    public XBufferOutOfIndexException(string message)
        : base(message)
    {
    }
}
