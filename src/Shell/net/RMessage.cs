namespace Shell;

/// <summary>A received message (or a connect / disconnect record) on its way to the game logic.</summary>
public sealed class RMessage
{
    /// <summary>The frame's message id, or 101 / 102 for connect and disconnect records.</summary>
    public int MsgId { get; set; }

    /// <summary>0 for decoded frames; the <see cref="NetCode"/> value for connect and disconnect records.</summary>
    public int RetCode { get; set; }

    /// <summary>
    /// The body in a pooled buffer (it may be longer than the body; the extra bytes are zero), or null. It goes back to
    /// the pool right after dispatch: handlers that need the bytes later copy them.
    /// </summary>
    public byte[]? ByteContent { get; set; }

    /// <summary>The message the factory made for the id, after it has read the body; or null.</summary>
    public BaseMessage? msg { get; set; }
}
