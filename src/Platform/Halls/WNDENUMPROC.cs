namespace Platform;

/// <summary>Called for each top-level window; false stops the enumeration.</summary>
public delegate bool WNDENUMPROC(IntPtr hWnd, uint lParam);
