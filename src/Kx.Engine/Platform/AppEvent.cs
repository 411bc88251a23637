namespace Kx.Engine.Platform;

public enum AppEventKind { Resized, Paused, Resumed, FocusLost, FocusGained, CloseRequested }

/// <summary>A window event reported by a backend during its poll.</summary>
public readonly record struct AppEvent(AppEventKind Kind, int Width = 0, int Height = 0);
