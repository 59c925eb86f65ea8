namespace Shutterbug.Platform.Hosting;

/// <summary>Why a window could not be opened; the app turns these into messages and exit codes.</summary>
public enum HostOpenError { None, NoDisplay, NoOpenGl33 }
