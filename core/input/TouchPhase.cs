namespace Dipole.Core.Input;

/// <summary>Where a touch is in its life on this frame.</summary>
public enum TouchPhase : byte { Began, Moved, Stationary, Ended, Canceled }
