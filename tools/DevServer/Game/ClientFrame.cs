namespace DevServer.Game;

/// <summary>One upstream frame as the server received it.</summary>
/// <param name="Length">The frame's length field (header included).</param>
/// <param name="SendTime">The client's send time in Unix milliseconds.</param>
/// <param name="CheckWord">The check word the client wrote.</param>
/// <param name="Sequence">The sequence number the server expected for this frame.</param>
/// <param name="CheckOk">Whether the check word matched length XOR sequence XOR mask.</param>
/// <param name="MsgId">The message id.</param>
/// <param name="Body">The bytes after the 20-byte header.</param>
public sealed record ClientFrame(int Length, long SendTime, int CheckWord, int Sequence, bool CheckOk, int MsgId, byte[] Body);
