namespace Platform;

/// <summary>
/// Takes the body of a <see cref="WebRequest"/> as it arrives, in order, on the request's thread, instead of the
/// request keeping it in memory. An exception from <see cref="Write"/> ends the request with that error.
/// </summary>
public interface IBodySink
{
    void Write(ReadOnlySpan<byte> chunk);
}
