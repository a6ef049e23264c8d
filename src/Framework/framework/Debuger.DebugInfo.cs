using Platform;

namespace Framework;

public partial class Debuger
{
    /// <summary>One line shown by the log window; the window adds its text style.</summary>
    internal sealed partial class DebugInfo
    {
        public DebugInfo(string msg, Color color)
        {
            this.msg = msg;
            this.color = color;
        }

        public readonly string msg;
        /// <summary>The kind colour the line was logged with; the window tells the kind by it.</summary>
        public readonly Color color;
    }
}
