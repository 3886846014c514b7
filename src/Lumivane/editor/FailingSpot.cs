namespace Lumivane.Editor;

/// <summary>Why a spot fails the proof: no run gets past it, an input's window is too tight, or jitter loses the run there.</summary>
public enum FailKind { Unwinnable, TooTight, Jitter, Unsteady }

/// <summary>A place on the timeline the proof marks: where, what the runner meets there, and a sentence saying why.</summary>
public readonly record struct FailingSpot(FailKind Kind, float Z, string Piece, string Why);
